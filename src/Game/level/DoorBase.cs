using Engine;

namespace AfterlifeRun;

/// <summary>
/// A choice gate: two doors across the track, each with a deed. The first door the character
/// enters is its choice; leaving that door reports the gate and removes it. The reward props
/// are created beside the gate, not under it, so they outlive it for the deed scene.
/// </summary>
public class DoorBase : Behaviour
{
    /// <summary>The gate's doors in template order; only the first two are used.</summary>
    public List<DoorScript> doorScripts = new();
    public TextMesh? titleText;
    /// <summary>The visible frame, posed separately by the level file.</summary>
    public Transform? entityDoor;
    /// <summary>The props made for this gate, main prop first.</summary>
    public List<Transform> getRewards = new();
    /// <summary>Each prop's fly-in trigger, made switched off with it.</summary>
    public List<BoxCollider> rewardTriggers = new();
    /// <summary>Index of the chosen door, -1 until one is entered.</summary>
    public int doorID = -1;

    public void SetDoorBaseData(DoorBaseData data)
    {
        if (titleText != null) titleText.text = data.titleText;

        if (data.doorDatas.Count < 2 || doorScripts.Count < 2)
        {
            Log.Error($"Gate '{data.titleText}' needs two doors: the level gives {data.doorDatas.Count}, the template has {doorScripts.Count}.");
            return;
        }
        doorScripts[0].SetDoorData(0, data.doorDatas[0], this);
        doorScripts[1].SetDoorData(1, data.doorDatas[1], this);

        getRewards.Clear();
        rewardTriggers.Clear();
        data.transformData.GetTransfor(transform);
        if (entityDoor != null) data.doorTransformData.GetTransfor(entityDoor);

        foreach (var r in data.rewardsDatas)
        {
            var template = ResourcesManager.Load<GameObject>(ResourcesType.ElseFolder, r.name);
            if (template == null)
            {
                Log.Error($"Gate prop 'ElseFolder/{r.name}' is missing.");
                continue;
            }
            var prop = Instantiate(template);
            getRewards.Add(prop.transform);
            rewardTriggers.Add(RewardItemsScript.Prepare(prop));
            r.transformData.GetTransfor(prop.transform);
        }
    }

    /// <summary>The chosen door's record; only meaningful once a door was entered.</summary>
    public DoorData GetDoorData() => doorScripts[doorID].doorData;

    internal void DoorOnTriggerEnter(int _ID)
    {
        if (doorID != -1) return;
        doorID = _ID;
        MsgManager.Invoke(MsgManagerType.DoorTriggerEnter, doorScripts[_ID].transform);
    }

    internal void DoorOnTriggerExit(int _ID)
    {
        if (_ID != doorID) return;
        // The runner reads the choice inside this post, before the gate goes.
        MsgManager.Invoke(MsgManagerType.DoorTriggerExit, this);
        Destroy(gameObject);
    }
}
