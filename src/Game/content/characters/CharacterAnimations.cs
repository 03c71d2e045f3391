/*
 * Builds the characters' animation controller from clips that compute their pose instead of
 * playing stored keys. When a clip is sampled, its time is turned into a phase, where 1 is one
 * full length, and a new rig around the pose is passed to one of the pose functions below. That
 * function sets body, head, arms, legs and wings from sine waves of the phase, with the body first
 * because the wings follow it. Two bools on the controller switch between the plain and the
 * extreme runs.
 */
using System.Numerics;
using Engine;

namespace AfterlifeRun.Content;

/// <summary>
/// The characters' animation states, posed in code on the rig of <see cref="CharacterModels"/>.
/// Angles in degrees; arm and leg pitch below zero swings forward, body pitch above zero leans
/// forward; arm roll lifts an arm sideways.
/// </summary>
public static class CharacterAnimations
{
    const float Tau = MathF.PI * 2f;

    /// <summary>A fresh controller with every state and the "Angel" and "Devil" bools.</summary>
    public static AnimatorController CreateController()
    {
        // State names are the keys that the transitions below refer to, so a renamed state must be
        // renamed there too.
        var c = new AnimatorController("Character");
        // The first state is the default: a character stands until the run begins.
        c.AddState(Loop("A等待1", 2f, Idle));
        c.AddState(Loop("A跑", 0.5f, RunAngelSide));
        c.AddState(Loop("B跑", 0.46f, RunDevilSide));
        c.AddState(Loop("A天使跑", 0.8f, RunSaint));
        c.AddState(Loop("A恶魔跑", 0.5f, RunFiend));
        c.AddState(Loop("A走", 1f, Walk));
        c.AddState(Loop("A自由落体", 0.6f, FreeFall));
        c.AddState(Once("A跳起", 0.3f, JumpOff));
        c.AddState(Loop("A飞", 1.2f, Fly));
        c.AddState(Once("A落地", 0.35f, Land));
        c.AddState(Loop("A走独木桥", 1.2f, Plank));
        // Both kissing states share one pose function; the sign tilts the head to one side or the
        // other and decides whether a foot lifts.
        c.AddState(Loop("A男人接吻", 1.5f, (r, t) => Kiss(r, t, 1f)));
        c.AddState(Loop("A女人接吻", 1.5f, (r, t) => Kiss(r, t, -1f)));
        c.AddState(Loop("A躺平", 2.5f, LieFlat));
        c.AddState(Once("hit", 0.5f, Hit));
        c.AddState(Loop("A欢呼", 0.6f, Cheer));
        c.AddState(Once("A旋转", 0.5f, Spin));
        c.AddState(Once("A转身90", 0.3f, TurnAround));
        c.AddState(Loop("A飞升", 1.6f, Ascend));
        c.AddState(Loop("A害怕", 0.4f, Afraid));
        c.AddState(Loop("A开心", 0.5f, Happy));

        c.AddBool("Angel");
        c.AddBool("Devil");
        // At the extremes the run itself changes: a saint glides, a fiend stomps.
        c.AddTransition("A跑", "A天使跑", 0.3f).WhenTrue("Angel");
        // Each switch needs its way back, or the character would stay in the extreme run after the
        // bool is cleared. Nothing here links the A and B runs.
        c.AddTransition("A天使跑", "A跑", 0.3f).WhenFalse("Angel");
        c.AddTransition("B跑", "A恶魔跑", 0.3f).WhenTrue("Devil");
        c.AddTransition("A恶魔跑", "B跑", 0.3f).WhenFalse("Devil");
        return c;
    }

    /// <summary>
    /// Here t is the phase in the clip, not seconds, so a clip's length can change without touching
    /// its pose function.
    /// </summary>
    delegate void RigPose(Rig r, float t);

    /// <summary>
    /// The phase is not clamped. A looped pose must therefore come out the same at 0 and 1, which
    /// holds when its waves make whole cycles; otherwise the loop jumps at the seam.
    /// </summary>
    static AnimationClip Loop(string name, float length, RigPose pose)
        => AnimationClip.Procedural(name, length, true, (p, time) => pose(new Rig(p), time / length));
    /// <summary>
    /// Clamping keeps the last pose once the time passes the length, so what the function gives at
    /// 1 is what stays on screen.
    /// </summary>
    static AnimationClip Once(string name, float length, RigPose pose)
        => AnimationClip.Procedural(name, length, false, (p, time) => pose(new Rig(p), Mathf.Clamp01(time / length)));

    /// <summary>Writes joint angles relative to the rest pose.</summary>
    struct Rig
    {
        readonly AnimationPose _p;
        /// <summary>
        /// The body's pose as last set by Body, remembered for Wings. The rig is a struct passed by
        /// value, so a helper that calls Body on its own copy would not change what the caller's
        /// Wings sees.
        /// </summary>
        Quaternion _bodyRot;
        Vector3 _bodyPos;
        /// <summary>
        /// Starts from the body at rest, so Wings called without Body leaves the pieces at their
        /// rest places.
        /// </summary>
        public Rig(AnimationPose p) { _p = p; _bodyRot = Quaternion.Identity; _bodyPos = p.GetRestLocalPosition("Body"); }

        public void Body(float pitch, float yaw = 0, float roll = 0, float lift = 0, float forward = 0)
        {
            // Counted from the rest position, so a second call replaces the first and does not add
            // to it. Lift and forward are not turned by the pitch.
            _bodyPos = _p.GetRestLocalPosition("Body") + new Vector3(0, lift, forward);
            _bodyRot = Quat.Euler(pitch, yaw, roll);
            _p.SetLocalPosition("Body", _bodyPos);
            _p.SetLocalRotation("Body", _bodyRot);
        }
        /// <summary>
        /// The neck hangs under the body, so its angles add to the body's: a body pitch of 22 with
        /// a head pitch of -14 leaves the face about 8 degrees down.
        /// </summary>
        public void Head(float pitch, float yaw = 0, float roll = 0) => _p.SetLocalEulerAngles("Body/Neck", new Vector3(pitch, yaw, roll));
        /// <summary>
        /// Side must be -1 or 1, as it also multiplies the roll. That mirrors the arms: a roll of
        /// 20 becomes -20 on the left and 20 on the right, both outward.
        /// </summary>
        public void Arm(float side, float pitch, float roll = 0)
            => _p.SetLocalEulerAngles(side < 0 ? "Body/ArmL" : "Body/ArmR", new Vector3(pitch, 0, side * roll));
        public void Arms(float pitchL, float pitchR, float roll = 0) { Arm(-1, pitchL, roll); Arm(1, pitchR, roll); }
        public void Leg(float side, float pitch, float roll = 0)
            => _p.SetLocalEulerAngles(side < 0 ? "Body/LegL" : "Body/LegR", new Vector3(pitch, 0, side * roll));
        public void Legs(float pitchL, float pitchR, float roll = 0) { Leg(-1, pitchL, roll); Leg(1, pitchR, roll); }
        /// <summary>Beats the wings and swishes the tail; the pieces ride on the body's pose.
        /// Harmless while they are hidden. Call after <see cref="Body"/>.</summary>
        public void Wings(float beat)
        {
            // These pieces are addressed beside the body, not under it, so each has to be carried
            // along by hand, even the halo and horns, which have no motion of their own.
            Piece(CharacterModels.AngelWingUpper, new Vector3(0, beat, 0));
            Piece(CharacterModels.AngelWingLower, new Vector3(0, beat * 0.7f, 0));
            Piece(CharacterModels.DevilWings, new Vector3(0, beat * 0.8f, 0));
            Piece(CharacterModels.DevilTail, new Vector3(0, beat * 1.5f, beat * 0.5f));
            Piece(CharacterModels.Halo, Vector3.Zero);
            Piece(CharacterModels.Horns, Vector3.Zero);
        }

        void Piece(string name, Vector3 euler)
        {
            // Turns the piece's rest offset by the body's rotation and adds the body's position,
            // as if it were a child of the body. With an unturned body lifted by 0.04, the piece
            // just rises by 0.04.
            var offset = _p.GetRestLocalPosition(name) - _p.GetRestLocalPosition("Body");
            _p.SetLocalPosition(name, _bodyPos + Vector3.Transform(offset, _bodyRot));
            // The right-hand rotation applies first: the piece beats about its own axes, then
            // turns with the body.
            _p.SetLocalRotation(name, _bodyRot * Quat.Euler(euler));
        }
    }

    /// <summary>
    /// Phase is in cycles, not radians: 0.25 runs a quarter cycle ahead and 0.5 is the exact
    /// opposite.
    /// </summary>
    static float S(float t, float phase = 0) => MathF.Sin((t + phase) * Tau);
    static float Bounce(float t) => MathF.Abs(MathF.Sin(t * Tau)); // two lifts per cycle, one per step

    static void Idle(Rig r, float t)
    {
        float b = S(t);
        r.Body(0, 0, 0, 0.006f * b);
        r.Head(2 * b, 6 * S(t, 0.2f));
        r.Arms(3 * b, -3 * b, 6 + 2 * b);
        r.Legs(0, 0);
        r.Wings(8 * S(t));
    }

    static void RunAngelSide(Rig r, float t)
    {
        float s = S(t);
        r.Body(8, 4 * s, 0, 0.04f * Bounce(t));
        r.Head(-4, -4 * s);
        // Left arm and left leg get opposite signs, as do the right ones, so arms swing against
        // legs.
        r.Arms(45 * s, -45 * s, 8);
        r.Legs(-40 * s, 40 * s);
        r.Wings(20 * S(t * 2));
    }

    static void RunDevilSide(Rig r, float t)
    {
        float s = S(t);
        r.Body(22, 8 * s, 3 * s, 0.025f * Bounce(t));
        r.Head(-14, 0, 4 * s);
        r.Arms(60 * s, -60 * s, 22);
        r.Legs(-48 * s, 48 * s);
        r.Wings(14 * S(t * 2));
    }

    static void RunSaint(Rig r, float t)
    {
        // Glides above the ground, arms open like wings, legs trailing.
        float s = S(t);
        // The lift stays between 0.04 and 0.10, so the feet keep clear of the ground through the
        // whole cycle.
        r.Body(12, 0, 5 * s, 0.07f + 0.03f * s);
        r.Head(-8);
        r.Arms(-10, -10, 70 + 10 * s);
        r.Legs(18 + 6 * s, 24 - 6 * s);
        r.Wings(35 * S(t * 2));
    }

    static void RunFiend(Rig r, float t)
    {
        float s = S(t);
        r.Body(30, 12 * s, 6 * s, 0.05f * Bounce(t));
        r.Head(-22, 0, -6 * s);
        r.Arms(80 * s, -80 * s, 35);
        r.Legs(-55 * s, 55 * s, 6);
        r.Wings(28 * S(t * 2));
    }

    static void Walk(Rig r, float t)
    {
        float s = S(t);
        r.Body(2, 3 * s, 0, 0.012f * Bounce(t));
        r.Head(0, -3 * s);
        r.Arms(22 * s, -22 * s, 5);
        r.Legs(-24 * s, 24 * s);
        r.Wings(6 * s);
    }

    static void FreeFall(Rig r, float t)
    {
        // Flailing: arms wheel overhead, legs kick.
        r.Body(-15, 10 * S(t), 12 * S(t, 0.25f), 0.03f * S(t));
        r.Head(-25, 15 * S(t, 0.5f));
        // The roll waves of the arms are half a cycle apart (0.3 and 0.8), so one arm is at 175
        // degrees while the other is at 125.
        r.Arm(-1, -30 * S(t), 150 + 25 * S(t, 0.3f));
        r.Arm(1, 30 * S(t), 150 + 25 * S(t, 0.8f));
        r.Legs(-35 * S(t, 0.1f), 35 * S(t, 0.1f), 12);
        r.Wings(40 * S(t * 2));
    }

    static void JumpOff(Rig r, float t)
    {
        // Crouch for the first third, then spring up with the arms thrown back.
        float crouch = t < 0.35f ? t / 0.35f : 1f - (t - 0.35f) / 0.65f;
        // Crouch climbs to 1 at t = 0.35 and falls to 0 at the end, while spring climbs from 0 to
        // 1 after 0.35. At t = 0.675 both are 0.5, so the body pitch is 10 - 5 = 5 and the arms
        // are at 25 - 70 = -45.
        float spring = t < 0.35f ? 0 : (t - 0.35f) / 0.65f;
        r.Body(20 * crouch - 10 * spring, 0, 0, -0.05f * crouch + 0.05f * spring);
        r.Head(-10 * spring);
        r.Arms(50 * crouch - 140 * spring, 50 * crouch - 140 * spring, 10);
        r.Legs(-50 * crouch + 20 * spring, -50 * crouch - 10 * spring);
        r.Wings(-30 * spring);
    }

    static void Fly(Rig r, float t)
    {
        float s = S(t);
        r.Body(35, 0, 6 * s, 0.02f * s);
        r.Head(-30);
        r.Arms(-20, -20, 80 + 10 * s);
        r.Legs(25 + 8 * s, 30 - 8 * s);
        r.Wings(40 * S(t * 2));
    }

    static void Land(Rig r, float t)
    {
        // Zero at both ends and 1 in the middle, so the squat starts from the rest pose and
        // returns to it.
        float squat = MathF.Sin(t * MathF.PI);
        r.Body(25 * squat, 0, 0, -0.07f * squat);
        r.Head(-12 * squat);
        r.Arms(-30 * squat, -30 * squat, 40 * squat);
        r.Legs(-55 * squat, -55 * squat);
        r.Wings(-20 * squat);
    }

    static void Plank(Rig r, float t)
    {
        // Small careful steps, arms out to balance, a little wobble.
        float s = S(t);
        r.Body(4, 0, 7 * S(t, 0.25f), 0.008f * Bounce(t));
        r.Head(10, 0, -5 * S(t, 0.25f));
        // The rolls move against each other: one arm rises to 95 as the other sinks to 75, in time
        // with the body's sway.
        r.Arm(-1, 5 * s, 85 + 10 * S(t, 0.25f));
        r.Arm(1, -5 * s, 85 - 10 * S(t, 0.25f));
        r.Legs(-14 * s, 14 * s);
        r.Wings(10 * s);
    }

    static void Kiss(Rig r, float t, float side)
    {
        float pulse = 0.5f + 0.5f * S(t);
        r.Body(14 + 3 * pulse, 0, 0, 0, 0.02f);
        r.Head(10, 0, side * 14);
        r.Arm(-1, -60, 20 + 5 * pulse);
        r.Arm(1, -60, 20 + 5 * pulse);
        // Only the variant with a negative side lifts a foot, by up to 25 degrees in time with the
        // pulse.
        r.Legs(0, side > 0 ? 0 : 25 * pulse);
        r.Wings(4 * S(t));
    }

    static void LieFlat(Rig r, float t)
    {
        // On the back, arms behind the head, legs crossed; slow breathing.
        float b = S(t);
        // Almost a quarter turn backward puts the character on its back, and the negative lift
        // brings it down from standing height.
        r.Body(-85, 0, 0, -0.24f, -0.05f);
        r.Head(-15 + 2 * b);
        r.Arms(-160, -160, 20);
        r.Legs(-5, -10, 12);
        r.Wings(2 * b);
    }

    static void Hit(Rig r, float t)
    {
        // A fast knock and an early recovery: k peaks at t = 0.3125 and is back to 0 at t = 0.625,
        // after which the rest pose holds to the end.
        float k = MathF.Sin(MathF.Min(1f, t * 1.6f) * MathF.PI);
        r.Body(-28 * k, 10 * k, 0, 0.02f * k, -0.06f * k);
        r.Head(-30 * k, 0, 12 * k);
        r.Arms(-60 * k, -80 * k, 50 * k);
        r.Legs(-25 * k, 10 * k);
        r.Wings(-40 * k);
    }

    static void Cheer(Rig r, float t)
    {
        // Halving the phase gives one hop per loop instead of two: 0 at both ends, 1 at t = 0.5,
        // so the seam falls on the ground.
        float hop = Bounce(t * 0.5f);
        r.Body(-6, 0, 0, 0.09f * hop);
        r.Head(-18);
        r.Arm(-1, -10 * S(t), 155 + 12 * S(t));
        r.Arm(1, 10 * S(t), 155 + 12 * S(t, 0.5f));
        r.Legs(-20 * hop, -20 * hop, 8);
        r.Wings(35 * S(t));
    }

    static void Spin(Rig r, float t)
    {
        // Eases in and out: t = 0.25 gives 0.156, or 56 degrees, and t = 0.5 gives 180. The end at
        // 360 faces the same way as the start, so the next state sees no jump.
        float e = t * t * (3 - 2 * t);
        r.Body(0, 360f * e, 0, 0.08f * MathF.Sin(t * MathF.PI));
        r.Head(-10 * MathF.Sin(t * MathF.PI));
        r.Arms(0, 0, 70 * MathF.Sin(t * MathF.PI));
        r.Legs(0, 0, 6 * MathF.Sin(t * MathF.PI));
        r.Wings(40 * MathF.Sin(t * MathF.PI));
    }

    static void TurnAround(Rig r, float t)
    {
        float step = MathF.Sin(t * MathF.PI);
        // The body's yaw stays 0. This clip only supplies the steps and the look to the side;
        // turning the character itself has to happen elsewhere.
        r.Body(0, 0, 0, 0.02f * step);
        r.Head(0, 20 * step);
        r.Arms(-15 * step, 15 * step, 10);
        r.Legs(-20 * step, 10 * step);
        r.Wings(10 * step);
    }

    static void Ascend(Rig r, float t)
    {
        float s = S(t);
        r.Body(-4, 0, 0, 0.03f * s);
        r.Head(-30);
        r.Arms(-8, -8, 140 + 6 * s);
        r.Legs(8, 8);
        r.Wings(45 * S(t * 2));
    }

    static void Afraid(Rig r, float t)
    {
        // Cowering, arms over the head, knees shaking.
        float shake = S(t * 4);
        r.Body(25, 0, 2 * shake, -0.06f);
        r.Head(20, 0, 3 * shake);
        r.Arm(-1, -150 + 4 * shake, 25);
        r.Arm(1, -150 - 4 * shake, 25);
        r.Legs(-30 + 3 * shake, -30 - 3 * shake);
        r.Wings(6 * shake);
    }

    static void Happy(Rig r, float t)
    {
        float hop = Bounce(t * 0.5f);
        // Runs between 0 and 1 twice per loop, moving the arms' roll between 10 and 35 for two
        // claps to each hop.
        float clap = 0.5f + 0.5f * S(t * 2);
        r.Body(-4, 10 * S(t), 0, 0.06f * hop);
        r.Head(-12, 0, 8 * S(t));
        r.Arm(-1, -75, 10 + 25 * clap);
        r.Arm(1, -75, 10 + 25 * clap);
        r.Legs(-15 * hop, 0);
        r.Wings(25 * S(t));
    }
}
