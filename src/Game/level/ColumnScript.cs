using System.Numerics;
using Engine;

namespace AfterlifeRun;

/// <summary>
/// A score column: a random number from 20 to 60 with an angel and a devil pig on top. The
/// runner that touches it stops while the column drains to nothing; meanwhile every column is
/// locked, so the runner can be held by one column at a time.
/// </summary>
public class ColumnScript : Behaviour
{
    /// <summary>Body colours: for 50..60, 40..49, 30..39 and 20..29.</summary>
    public List<Color> showColor = new();
    public MeshRenderer? mr;
    public float _number;
    public Transform? tsPag, emPag;
    public TextMesh? showNumberText;
    public bool isLockScore;
    public Vector3 tempPos;
    public float scaleNumber;
    public bool isDown;

    CallBack? _onRefreshScore, _onLockRefreshScore;

    protected override void Awake()
    {
        if (Runtime.Require().Scenes.ActiveSceneName == DevilRoleController.TempSceneName)
        {
            enabled = false;
            return;
        }
        _onRefreshScore = RefreshScore;
        _onLockRefreshScore = LockRefreshScore;
        MsgManager.Add(MsgManagerType.RefreshScore, _onRefreshScore);
        MsgManager.Add(MsgManagerType.LockRefreshScore, _onLockRefreshScore);
    }

    protected override void OnDestroy()
    {
        if (_onRefreshScore != null) MsgManager.Remove(MsgManagerType.RefreshScore, _onRefreshScore);
        if (_onLockRefreshScore != null) MsgManager.Remove(MsgManagerType.LockRefreshScore, _onLockRefreshScore);
    }

    protected override void Start()
    {
        tempPos = transform.position;
        mr = transform.childCount > 0 ? transform.GetChild(0).GetComponent<MeshRenderer>() : null;
        _number = Rand.Range(20, 61);
        var body = mr != null ? mr.transform : null;
        if (mr != null && showColor.Count >= 4) mr.material!.color = ColorFor(_number);
        scaleNumber = body != null ? body.localScale.Y / 60f : 0f;

        var angel = ResourcesManager.Load<GameObject>(ResourcesType.ElseFolder, "AnglePig");
        var devil = ResourcesManager.Load<GameObject>(ResourcesType.ElseFolder, "DevilPig");
        var top = transform.position + new Vector3(0, 1.8f, 0);
        if (angel != null) tsPag = Instantiate(angel, top, transform.rotation).transform;
        if (devil != null) emPag = Instantiate(devil, top, transform.rotation).transform;
        RefreshScore(null);
        GaoDu();
    }

    /// <summary>The body colour for a value; values outside 20..60 take the nearest band.</summary>
    public Color ColorFor(float value) => value >= 50 ? showColor[0] : value >= 40 ? showColor[1] : value >= 30 ? showColor[2] : showColor[3];

    /// <summary>Lays the column out for its current value: body height, pigs on top, the number in front.</summary>
    public void GaoDu()
    {
        if (mr != null) mr.transform.localScale = new Vector3(1f, scaleNumber * _number, 1f);
        var pigs = new Vector3(tempPos.X, tempPos.Y - 0.11f * (60f - _number) + 0.85f + 6.6f, tempPos.Z);
        if (tsPag != null) tsPag.position = pigs;
        if (emPag != null) emPag.position = pigs;
        if (showNumberText != null) showNumberText.transform.position = pigs + transform.forward * 2.5f + new Vector3(0, -0.7f, 0);
    }

    void RefreshScore(object? obj)
    {
        if (isLockScore) return;
        tsPag?.gameObject.SetActive(false);
        emPag?.gameObject.SetActive(true);
    }

    void LockRefreshScore(object? obj) => isLockScore = obj is true;

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (!isActiveAndEnabled || !other.CompareTag("Player") || isLockScore) return;
        isDown = true;
        MsgManager.Invoke(MsgManagerType.LockRefreshScore, MsgArgs.True);
    }

    protected internal override void OnTriggerExit(Collider other)
    {
        if (!isActiveAndEnabled || !other.CompareTag("Player")) return;
        // A column that started draining drains to the end.
        if (!(isLockScore && isDown)) isDown = false;
    }

    protected override void Update()
    {
        if (isDown)
        {
            _number = Mathf.MoveTowards(_number, 0f, 50f * Time.deltaTime);
            GaoDu();
            if (_number <= 0f)
            {
                isDown = false;
                MsgManager.Invoke(MsgManagerType.LockRefreshScore, MsgArgs.False);
                if (tsPag != null) Destroy(tsPag.gameObject);
                if (emPag != null) Destroy(emPag.gameObject);
                Destroy(gameObject);
            }
        }
        if (showNumberText != null) showNumberText.text = ((int)_number).ToString();
    }
}
