using Engine;

namespace AfterlifeRun;

/// <summary>The multiplier needle of the win and gift-box panels: it swings between 0° and −180° at 200° a second.</summary>
internal static class NeedleSwing
{
    public const float DegreesPerSecond = 200f;

    /// <summary>Moves the needle one step and turns it round at either end.</summary>
    public static void Step(ref float angle, ref bool up, float deltaTime)
    {
        float d = deltaTime * DegreesPerSecond;
        if (up)
        {
            angle = Mathf.MoveTowards(angle, -180f, d);
            if (angle <= -180f) up = false;
        }
        else
        {
            angle = Mathf.MoveTowards(angle, 0f, d);
            if (angle >= 0f) up = true;
        }
    }
}
