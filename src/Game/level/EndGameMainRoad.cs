using System.Collections;
using System.Numerics;
using Engine;

namespace AfterlifeRun;

/// <summary>
/// A staircase that builds itself: a long run of alternating white and black steps, and a set of
/// moving steps that glide up into a heaven staircase or down into a hell one. The rise, the
/// descent and the reset are left to controls or animation events of the scene.
/// </summary>
public class MainRoadScript : Behaviour
{
    public class StepsData
    {
        public Transform steps;
        public Vector3 movePosition;
        public bool isMaterial;
        public StepsData(Transform steps) => this.steps = steps;
    }

    public List<StepsData> steps = new();
    public GameObject? baise, heise;
    public int stepsCount = 100;
    public bool colorFlag = true;
    public float endPos;
    public Transform? StepsBase;

    protected override void Awake()
    {
        for (int i = 0; i < stepsCount; i++)
        {
            var template = colorFlag ? baise : heise;
            colorFlag = !colorFlag;
            if (template == null) continue;
            var copy = Instantiate(template, transform);
            copy.transform.position = new Vector3(0, -1, -2f * (i + 1));
        }
        if (StepsBase == null) return;
        var origin = transform.position;
        for (int k = 0; k < StepsBase.childCount; k++)
        {
            var child = StepsBase.GetChild(k);
            child.position = origin + new Vector3(0, -1, -2f * k);
            child.gameObject.tag = "Stairs";
            steps.Add(new StepsData(child));
            endPos = child.position.Z;
        }
    }

    public void 楼梯重置()
    {
        foreach (var s in steps)
        {
            var p = s.steps.position;
            s.steps.position = new Vector3(p.X, -1, p.Z);
            var r = s.steps.gameObject.GetComponent<MeshRenderer>();
            if (r != null) r.sharedMaterial = null;
        }
    }

    // One wait for every step of the staircase.
    static readonly WaitForSeconds StepWait = new(0.05f);

    public void 楼梯上升() => StartCoroutine(楼梯上升Wait());
    public void 楼梯下降() => StartCoroutine(楼梯下降Wait());

    IEnumerator 楼梯上升Wait()
    {
        for (int i = steps.Count - 1; i >= 0; i--)
        {
            Glide(steps[i], i, true);
            yield return StepWait;
        }
    }

    IEnumerator 楼梯下降Wait()
    {
        for (int i = 0; i < steps.Count; i++)
        {
            Glide(steps[i], -i - 2, false);
            yield return StepWait;
        }
    }

    static void Glide(StepsData s, float y, bool angel)
    {
        var p = s.steps.position;
        s.movePosition = new Vector3(p.X, y, p.Z);
        s.steps.gameObject.GetComponent<StepsDoMove>()?.Init(s.movePosition, angel);
    }
}
