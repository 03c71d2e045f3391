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

    public PlayerWingObject(GameObject wingObject)
    {
        this.wingObject = wingObject;
        // Made with the piece, while the level loads, not at its first shrink mid-run.
        _afterShrink = AfterShrink;
    }

    public bool IsActive => _isActive;

    // A hide already under way (or done) is not started again: score ticks ask every piece above
    // the band to hide ten times a second, and a restarted shrink would only crawl.
    Sequence _shrink;
    readonly Action _afterShrink;

    public void SetActive(bool value, bool isAni)
    {
        if (isAni && !value && !_isActive && (_shrink.IsActive || !wingObject.activeSelf)) return;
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
            _shrink = Tween.NewSequence()
                .Append(t.TweenScale(Vector3.Zero, 0.5f))
                .AppendCallback(_afterShrink);
        }
        if (jilu != _isActive)
        {
            MsgManager.Invoke(MsgManagerType.TextScale, null);
            jilu = _isActive;
        }
    }

    void AfterShrink()
    {
        if (EngineObject.IsAlive(wingObject)) wingObject.SetActive(_isActive);
    }
}
