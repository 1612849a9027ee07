using System.Numerics;
using Darkroom.Platform;

namespace Darkroom.Game;

// How the figure moves. A pose is a set of joint angles (degrees; a positive x swings a hanging
// limb back and bends the trunk forward). The posture — standing, hunting, an action, the kill —
// is eased toward; the walk cycle is laid on top of it undamped, scaled by how much it walks,
// so the feet keep time with the ground. The hips sit as high as the longer leg reaches, so
// the stance foot stays on the floor and the body rises and falls with each step.
public sealed partial class EnemyFigure
{
    private readonly Vector3[] _posture = new Vector3[(int)J.Count];
    private readonly Vector3[] _target = new Vector3[(int)J.Count];
    private readonly Vector3[] _angles = new Vector3[(int)J.Count];
    private Vector3 _lastPos;
    private bool _moved;
    private float _restHips, _ground, _phase, _time, _killTime, _hipsY;
    private float _walk, _run, _hunt, _kill, _mouth;
    private readonly float[] _action = new float[4];
    private float _twitch, _twitchTarget, _nextTwitch, _lungeBack, _back;

    /// <summary>How far the gait has turned from a walk into a run (0 to 1).</summary>
    public float RunWeight => _run;

    protected override void OnLateFrame()
    {
        UpdateDetail();
        Pose(Time.DeltaTime);
    }

    /// <summary>Poses the joints for the animator's parameters after dt seconds.</summary>
    internal void Pose(float dt)
    {
        if (dt <= 0f || !float.IsFinite(dt) || animator == null) return;
        dt = MathF.Min(dt, 0.1f) * MathF.Max(0f, animator.speed);
        if (dt <= 0f) return;
        var a = animator;
        _time += dt;
        float s = S;

        // How fast it goes: what the animator asks for, or what the ground says when it moves faster.
        var pos = Transform.Position;
        var step = pos - _lastPos;
        _lastPos = pos;
        float measured = _moved ? MathF.Min(new Vector2(step.X, step.Z).Length() / dt, 8f) : 0f;
        _moved = true;
        _ground = FigureRig.Ease(_ground, measured, dt, 6f);
        // While it holds the player it stands where it caught them, whatever speed was last asked.
        bool holding = _enemy != null && _enemy.killState != 0;
        float speed = holding ? _ground : MathF.Max(MathF.Max(0f, a.GetFloat("MoveSpeed")), _ground);
        bool kill = a.GetBool("KillPlayer");
        int action = kill ? 0 : a.GetInteger("ActionId");
        bool hunting = _enemy != null && (_enemy.seePlayer || _enemy.searchPlayer);

        _walk = FigureRig.Ease(_walk, Smooth(0.05f, 0.5f, speed) * (action == 0 ? 1f : 0f), dt, 8f);
        _run = FigureRig.Ease(_run, Smooth(runSpeed * 0.6f, runSpeed, speed), dt, 5f);
        _hunt = FigureRig.Ease(_hunt, hunting ? 1f : 0f, dt, 3f);
        _kill = FigureRig.Ease(_kill, kill ? 1f : 0f, dt, 9f);
        _killTime = kill ? _killTime + dt : 0f;
        for (int i = 0; i < _action.Length; i++) _action[i] = FigureRig.Ease(_action[i], i == Math.Clamp(action, 0, 3) ? 1f : 0f, dt, 4f);

        // The walk cycle runs at the speed over the stride; a run takes longer strides.
        float stride = MathF.Max(0.2f, strideLength) * s * (1f + 0.6f * _run);
        float before = _phase;
        _phase += MathF.Tau * speed / stride * dt * (action == 0 && !kill ? 1f : 0f);
        FootsLanded(before, _phase);
        if (_phase > MathF.Tau * 1000f) _phase -= MathF.Tau * 1000f;

        Posture(_target);
        for (int i = 0; i < _posture.Length; i++)
            _posture[i] = new Vector3(FigureRig.Ease(_posture[i].X, _target[i].X, dt, 10f), FigureRig.Ease(_posture[i].Y, _target[i].Y, dt, 10f), FigureRig.Ease(_posture[i].Z, _target[i].Z, dt, 10f));
        Array.Copy(_posture, _angles, _angles.Length);
        Gait(_angles);
        Twitch(dt);

        for (int i = 0; i < _angles.Length; i++)
        {
            var j = _joints[i];
            if (j != null && i != (int)J.Mouth && i != (int)J.ThumbL && i != (int)J.ThumbR) j.Transform.LocalRotation = MathUtil.Euler(_angles[i]);
        }
        // The hips ride on the longer leg, so the lower foot touches the floor.
        float reach = MathF.Max(Reach(_angles, J.HipL, J.KneeL), Reach(_angles, J.HipR, J.KneeR));
        // On its toes it stands a hand higher.
        float hipsTarget = (reach + 0.03f + SoleY + 0.08f * _action[2]) * s;
        _hipsY = _hipsY <= 0f ? hipsTarget : FigureRig.Ease(_hipsY, hipsTarget, dt, 25f);
        var hips = _joints[(int)J.Hips];
        if (hips != null) hips.Transform.LocalPosition = new Vector3(0, _hipsY, -0.06f * _kill * s);
        _back = FigureRig.Ease(_back, kill ? _lungeBack : 0f, dt, 9f);
        if (_root != null) _root.Transform.LocalPosition = new Vector3(0, 0, _back * s);
        _mouth = FigureRig.Ease(_mouth, _kill > 0.5f ? 1f : 0f, dt, 6f);
        var mouth = _joints[(int)J.Mouth];
        if (mouth != null) mouth.Transform.LocalPosition = new Vector3(0, MouthY, MouthClosedZ + (MouthOpenZ - MouthClosedZ) * _mouth) * s;
    }

    private void FootsLanded(float before, float after)
    {
        if (_walk < 0.3f || after <= before) return;
        // The left heel strikes at whole cycles, the right at half cycles.
        int b = (int)MathF.Floor(before / MathF.PI), e = (int)MathF.Floor(after / MathF.PI);
        for (int n = b + 1; n <= e; n++)
        {
            StepCount++;
            FootDown?.Invoke(n % 2 == 0 ? 0 : 1);
        }
    }

    // ---- the posture: everything but the walk cycle ----

    private void Posture(Vector3[] t)
    {
        Array.Clear(t);
        float breathe = MathF.Sin(_time * 1.3f) * 1.5f;
        float hunt = _hunt, run = _run;
        // Stooped under the ceiling it is too tall for; hunting, it leans in and lifts its claws.
        float lean = 12f + 8f * hunt + 16f * run * _walk;
        t[(int)J.Spine] = new Vector3(lean + breathe, 0, 0);
        t[(int)J.Neck] = new Vector3(16f + 6f * hunt, 0, 0);
        // The face looks ahead, a little down, whatever the back does.
        t[(int)J.Head] = new Vector3(-(lean + 16f + 6f * hunt) + 4f, 0, 0);
        float reachOut = 22f * hunt + 25f * run;
        t[(int)J.ShoulderL] = new Vector3(-reachOut, 0, -6f);
        t[(int)J.ShoulderR] = new Vector3(-reachOut, 0, 6f);
        t[(int)J.ElbowL] = t[(int)J.ElbowR] = new Vector3(-10f - 25f * hunt - 40f * run, 0, 0);
        Fingers(t, 18f - 25f * hunt, 22f - 20f * hunt);
        t[(int)J.KneeL] = t[(int)J.KneeR] = new Vector3(8f, 0, 0);
        t[(int)J.HipL] = new Vector3(-4f, 0, -2f);
        t[(int)J.HipR] = new Vector3(-4f, 0, 2f);

        for (int i = 1; i <= 4; i++) Blend(t, i < 4 ? _action[i] : _kill, i);
        // Feet flat on the floor: the ankle undoes the leg's bend.
        t[(int)J.AnkleL].X = -(t[(int)J.HipL].X + t[(int)J.KneeL].X) + t[(int)J.AnkleL].X;
        t[(int)J.AnkleR].X = -(t[(int)J.HipR].X + t[(int)J.KneeR].X) + t[(int)J.AnkleR].X;
    }

    private readonly Vector3[] _scratch = new Vector3[(int)J.Count];

    /// <summary>Moves the pose toward an action's (1 to 3) or the lunge (4) by a weight; that pose starts as a copy of this one.</summary>
    private void Blend(Vector3[] t, float w, int pose)
    {
        if (w < 1e-3f) return;
        Array.Copy(t, _scratch, t.Length);
        switch (pose)
        {
            case 1: LookAround(_scratch); break;
            case 2: ReachUp(_scratch); break;
            case 3: CrouchAndInspect(_scratch); break;
            default: Lunge(_scratch); break;
        }
        for (int i = 0; i < t.Length; i++) t[i] = Vector3.Lerp(t[i], _scratch[i], w);
    }

    private static void Fingers(Vector3[] t, float curlL, float curlR, bool left = true, bool right = true)
    {
        // Fingers curl toward the palm: the left hand's palm faces +x, the right hand's −x.
        for (int f = 0; f < 3; f++)
        {
            float spread = (f - 1) * 6f;
            if (left)
            {
                t[(int)J.Finger0L + 2 * f] = new Vector3(spread, 0, curlL);
                t[(int)J.Tip0L + 2 * f] = new Vector3(0, 0, curlL * 1.2f);
            }
            if (right)
            {
                t[(int)J.Finger0R + 2 * f] = new Vector3(spread, 0, -curlR);
                t[(int)J.Tip0R + 2 * f] = new Vector3(0, 0, -curlR * 1.2f);
            }
        }
    }

    private void LookAround(Vector3[] t)
    {
        // Slow sweeps that hang at each end, then snap round.
        float sweep = MathF.Sin(_time * 0.8f);
        float look = MathF.Sign(sweep) * MathF.Pow(MathF.Abs(sweep), 0.35f);
        t[(int)J.Head] += new Vector3(-6f, 70f * look, 8f * look);
        t[(int)J.Neck] += new Vector3(0, 15f * look, 0);
        t[(int)J.Spine] += new Vector3(-4f, 18f * look, 0);
        t[(int)J.ShoulderR] = new Vector3(-30f, 0, 10f);
        t[(int)J.ElbowR] = new Vector3(-55f, 0, 0);
    }

    private void ReachUp(Vector3[] t)
    {
        // Up on its toes, both claws above its head, fingers working at something high.
        float work = MathF.Sin(_time * 6f);
        t[(int)J.Spine] = new Vector3(-6f, 0, 0);
        t[(int)J.Neck] = new Vector3(-10f, 0, 0);
        t[(int)J.Head] = new Vector3(-30f, 0, 0);
        t[(int)J.ShoulderL] = new Vector3(-160f, 0, 8f);
        t[(int)J.ShoulderR] = new Vector3(-168f + 6f * work, 0, -6f);
        t[(int)J.ElbowL] = new Vector3(-25f, 0, 0);
        t[(int)J.ElbowR] = new Vector3(-12f, 0, 0);
        Fingers(t, 30f, 35f + 30f * work);
        t[(int)J.AnkleL] = t[(int)J.AnkleR] = new Vector3(25f, 0, 0);
        t[(int)J.KneeL] = t[(int)J.KneeR] = new Vector3(0f, 0, 0);
        t[(int)J.HipL] = new Vector3(0f, 0, -3f);
        t[(int)J.HipR] = new Vector3(0f, 0, 3f);
    }

    private void CrouchAndInspect(Vector3[] t)
    {
        // Folded down on its long legs like a spider, knees up by its shoulders, face close to
        // the floor between them, one claw prodding at something there.
        float prod = MathF.Sin(_time * 2.5f);
        t[(int)J.HipL] = new Vector3(-92f, 0, -20f);
        t[(int)J.KneeL] = new Vector3(150f, 0, 0);
        t[(int)J.HipR] = new Vector3(-86f, 0, 20f);
        t[(int)J.KneeR] = new Vector3(146f, 0, 0);
        t[(int)J.Spine] = new Vector3(55f, 0, 0);
        t[(int)J.Neck] = new Vector3(20f, 0, 0);
        t[(int)J.Head] = new Vector3(-20f, 10f * prod, 12f);
        // The back is bent so far that a hanging arm would reach through the floor: the arms
        // reach forward from the shoulder and bend at the elbow, the prodding claw working just
        // above the boards, the other forearm resting across the knee.
        t[(int)J.ShoulderR] = new Vector3(-72f + 8f * prod, 0, 8f);
        t[(int)J.ElbowR] = new Vector3(-60f - 8f * prod, 0, 0);
        t[(int)J.ShoulderL] = new Vector3(-80f, 0, -12f);
        t[(int)J.ElbowL] = new Vector3(-55f, 0, 0);
        Fingers(t, 40f, 10f + 40f * MathF.Max(0f, prod));
    }

    /// <summary>Where the victim's eyes are, in the figure's own space: the caught player's camera, or a grown man's eyes in front of it.</summary>
    private Vector3 VictimEyes()
    {
        var cam = _enemy?.player?.cameraTransform;
        if (cam == null || _enemy!.killState == 0) return new Vector3(0, 1.7f, 0.9f);
        var v = Transform.InverseTransformPoint(cam.Position) / S;
        return new Vector3(0, Math.Clamp(v.Y, 0.3f, 2.2f), Math.Clamp(v.Z, 0.4f, 1.6f));
    }

    private void Lunge(Vector3[] t)
    {
        // Arms thrown up and wide, then closing on the victim's head, claws first, while it stoops
        // to bring its face down to theirs, however low they are held.
        float grab = Smooth(0.15f, 0.5f, _killTime);
        var eyes = VictimEyes();
        float low = Math.Clamp((1.6f - eyes.Y) / 0.9f, 0f, 1f);
        t[(int)J.HipL] = new Vector3(-38f - 30f * low, 0, -6f);
        t[(int)J.KneeL] = new Vector3(40f + 60f * low, 0, 0);
        t[(int)J.HipR] = new Vector3(22f - 20f * low, 0, 6f);
        t[(int)J.KneeR] = new Vector3(18f + 70f * low, 0, 0);
        float hips = MathF.Max(Reach(t, J.HipL, J.KneeL), Reach(t, J.HipR, J.KneeR)) + 0.03f + SoleY;
        // The stoop that brings the head to the victim's eye height (the neck bends with it).
        const float neck = 28f;
        float lo = 10f, hi = 75f, want = eyes.Y + 0.08f - hips;
        for (int i = 0; i < 12; i++)
        {
            float mid = (lo + hi) * 0.5f;
            if (HeadHeight(mid, neck) > want) lo = mid; else hi = mid;
        }
        float bend = (lo + hi) * 0.5f;
        t[(int)J.Spine] = new Vector3(bend, 0, 0);
        t[(int)J.Neck] = new Vector3(neck, 0, 0);
        // The face turns to look them in the eyes.
        float headZ = 0.7f * MathF.Sin(bend * MathUtil.Deg2Rad) + 0.15f * MathF.Sin((bend + neck) * MathUtil.Deg2Rad);
        float look = MathF.Atan2(hips + HeadHeight(bend, neck) - eyes.Y, MathF.Max(0.1f, eyes.Z - headZ)) * MathUtil.Rad2Deg;
        t[(int)J.Head] = new Vector3(look - bend - neck, 0, 6f * MathF.Sin(_time * 23f) * (1f - grab));
        // A face closer than a forearm's length would fill the eyes with nothing but skin: the
        // body draws back on its feet to keep it there.
        _lungeBack = MathF.Min(0f, eyes.Z - 0.45f - headZ);
        // The arms keep their reach in the world whatever the stoop.
        float up = -150f + 55f * grab + (30f - bend) * grab, wide = 45f - 17f * grab;
        t[(int)J.ShoulderL] = new Vector3(up, 0, -wide);
        t[(int)J.ShoulderR] = new Vector3(up, 0, wide);
        t[(int)J.ElbowL] = t[(int)J.ElbowR] = new Vector3(-30f - 100f * grab, 0, 0);
        t[(int)J.WristL] = new Vector3(-60f * grab, 0, 15f * grab);
        t[(int)J.WristR] = new Vector3(-60f * grab, 0, -15f * grab);
        Fingers(t, -15f + 50f * grab, -15f + 50f * grab);
    }

    private static float HeadHeight(float bend, float neck) =>
        0.02f + 0.7f * MathF.Cos(bend * MathUtil.Deg2Rad) + 0.15f * MathF.Cos((bend + neck) * MathUtil.Deg2Rad);

    /// <summary>How far below its hip joint a leg's ankle hangs, for a set of angles.</summary>
    private static float Reach(Vector3[] a, J hip, J knee)
    {
        float h = (a[(int)hip].X + a[(int)J.Hips].X) * MathUtil.Deg2Rad;
        float k = a[(int)knee].X * MathUtil.Deg2Rad;
        return (ThighLen * MathF.Cos(h) + ShinLen * MathF.Cos(h + k)) * MathF.Cos(a[(int)hip].Z * MathUtil.Deg2Rad);
    }

    // ---- the walk cycle, laid over the posture ----

    private void Gait(Vector3[] t)
    {
        float w = _walk * (1f - _kill), r = _run;
        if (w < 1e-3f) return;
        float ph = _phase;
        Leg(t, J.HipL, J.KneeL, J.AnkleL, ph, w, r, drag: false);
        Leg(t, J.HipR, J.KneeR, J.AnkleR, ph + MathF.PI, w, r, drag: true);
        float c = MathF.Cos(ph);
        // The pelvis swings with the forward leg, the shoulders against it; the arms counter-swing.
        t[(int)J.Hips] += new Vector3(0, 7f * c, 3f * MathF.Sin(ph)) * w;
        t[(int)J.Spine] += new Vector3(2f * MathF.Sin(2f * ph), -9f * c, 0) * w;
        t[(int)J.Head] += new Vector3(-2f * MathF.Sin(2f * ph), 5f * c, 0) * w;
        float arm = (16f + 22f * r) * w;
        t[(int)J.ShoulderL] += new Vector3(arm * c, 0, 0);
        t[(int)J.ShoulderR] += new Vector3(-arm * c, 0, 0);
        t[(int)J.ElbowL] += new Vector3(-8f * w * MathF.Max(0f, -c), 0, 0);
        t[(int)J.ElbowR] += new Vector3(-8f * w * MathF.Max(0f, c), 0, 0);
    }

    /// <summary>
    /// One leg at its phase p: the heel strikes at p = 0 with the thigh forward, the foot stays
    /// flat through the stance until p = π, and the knee folds through the swing. The dragging
    /// leg lifts less and trails its toes.
    /// </summary>
    private static void Leg(Vector3[] t, J hip, J knee, J ankle, float p, float w, float r, bool drag)
    {
        float sin = MathF.Sin(p), cos = MathF.Cos(p);
        float swing = MathF.Max(0f, -sin);
        float hipA = -(24f + 22f * r) * cos;
        float kneeA = (drag ? 32f : 52f) * (1f - r) * MathF.Pow(swing, 1.4f) + 100f * r * swing + 8f * MathF.Max(0f, sin) * (1f - r);
        float stance = Math.Clamp(0.5f + 2.5f * sin, 0f, 1f);
        float toe = stance * -(hipA + kneeA) + (1f - stance) * (drag ? 25f : -12f) * swing;
        t[(int)hip] += new Vector3(hipA * w, 0, 0);
        t[(int)knee] += new Vector3(kneeA * w, 0, 0);
        t[(int)ankle] += new Vector3(toe * w, 0, 0);
    }

    private void Twitch(float dt)
    {
        // Now and then the head jerks to one side and holds there.
        if (_time >= _nextTwitch)
        {
            float n = Hash(_nextTwitch);
            _twitchTarget = MathF.Abs(n) < 0.35f ? 0f : n * 24f;
            _nextTwitch = _time + 1.2f + 2.5f * MathF.Abs(Hash(_nextTwitch + 7.7f));
        }
        _twitch = FigureRig.Ease(_twitch, _twitchTarget * (1f - _kill) * (1f - _action[1]), dt, 18f);
        _angles[(int)J.Head] += new Vector3(0, 0, _twitch);
    }

    private static float Hash(float x)
    {
        float h = MathF.Sin(x * 12.9898f + 78.233f) * 43758.547f;
        return (h - MathF.Floor(h)) * 2f - 1f;
    }

    private static float Smooth(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / MathF.Max(1e-6f, b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
