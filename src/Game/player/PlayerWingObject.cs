using System.Numerics;
using Engine;

namespace AfterlifeRun;

/// <summary>One angel or devil piece of the character model; it grows in and shrinks away.</summary>
public class PlayerWingObject
{
    public GameObject wingObject;
    bool _isActive;
    // Visibility last reported to the listeners.
    bool jilu;

    public PlayerWingObject(GameObject wingObject) => this.wingObject = wingObject;

    public bool IsActive => _isActive;

    public void SetActive(bool value, bool isAni)
    {
        _isActive = value;
        var t = wingObject.transform;
        if (!isAni) wingObject.SetActive(value);
        else if (value)
        {
            wingObject.SetActive(true);
            t.localScale = Vector3.Zero;
            t.TweenScale(Vector3.One, 0.5f);
        }
        else
        {
            // A piece shown again during the shrink stays.
            Tween.NewSequence()
                .Append(t.TweenScale(Vector3.Zero, 0.5f))
                .AppendCallback(() => { if (EngineObject.IsAlive(wingObject)) wingObject.SetActive(_isActive); });
        }
        if (jilu != _isActive)
        {
            MsgManager.Invoke(MsgManagerType.TextScale, null);
            jilu = _isActive;
        }
    }
}
