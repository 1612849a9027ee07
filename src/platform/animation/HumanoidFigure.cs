using System.Numerics;

namespace Darkroom.Platform;

/// <summary>
/// A figure made of a few primitives with joints (hips, spine, head, shoulders, elbows, hips and
/// knees), posed every frame from an animator's parameters:
/// "DirectionX" (forward) / "DirectionY" (sideways) or "MoveSpeed" drive the walk cycle and the
/// way the legs point; "SpineAngle" bends the spine (positive: looking up); "Crouch" and "Run"
/// change the gait; "KillPlayer" raises both arms to grab; "ActionId" (not 0) plays a reaching,
/// searching or looking-around pose. Its feet stand at the object's origin, facing +Z.
/// </summary>
public sealed class HumanoidFigure : Component
{
    /// <summary>Animator whose parameters pose the figure (empty: the one on this object or above).</summary>
    public Animator? animator;
    /// <summary>Material of the body.</summary>
    [AssetName(AssetKind.Material)] public string material = "figure";
    /// <summary>Material of the head and hands (empty: the body's).</summary>
    [AssetName(AssetKind.Material)] public string headMaterial = "";
    /// <summary>Standing height in metres.</summary>
    public float height = 1.8f;
    /// <summary>Metres covered by one full walk cycle (two steps).</summary>
    public float strideLength = 1.4f;
    /// <summary>An object (a head camera, a light) moved under the head joint at creation, keeping where it is.</summary>
    public SceneObject? attachToHead;
    /// <summary>An object (a torch, a weapon) moved under the right elbow joint at creation, keeping where it is.</summary>
    public SceneObject? attachToRightHand;

    private enum J { Hips, Spine, Head, ShoulderL, ElbowL, ShoulderR, ElbowR, HipL, KneeL, HipR, KneeR, Count }

    private readonly SceneObject?[] _joints = new SceneObject?[(int)J.Count];
    private readonly Vector3[] _angles = new Vector3[(int)J.Count];
    private readonly Vector3[] _targets = new Vector3[(int)J.Count];
    private float _hipsDrop, _phase, _time, _yaw;

    public SceneObject? Joint(string name) => Enum.TryParse<J>(name, out var j) && j != J.Count ? _joints[(int)j] : null;

    protected internal override void OnCreate()
    {
        animator ??= GetComponentInParent<Animator>();
        var root = Object.Find("Figure") ?? Build();
        foreach (var j in Enum.GetValues<J>())
            if (j != J.Count) _joints[(int)j] = FigureRig.FindDeep(root, j.ToString());
        FigureRig.Attach(attachToHead, _joints[(int)J.Head]);
        FigureRig.Attach(attachToRightHand, _joints[(int)J.ElbowR]);
    }

    private SceneObject Build()
    {
        float s = height / 1.8f;
        string head = headMaterial.Length > 0 ? headMaterial : material;
        var root = Child(Object, "Figure", Vector3.Zero);
        var hips = Child(root, "Hips", new Vector3(0, 0.95f * s, 0));
        Part(hips, "Pelvis", "box", new Vector3(0, -0.02f, 0) * s, new Vector3(0.32f, 0.16f, 0.2f) * s, material);
        var spine = Child(hips, "Spine", Vector3.Zero);
        Part(spine, "Torso", "box", new Vector3(0, 0.3f, 0) * s, new Vector3(0.36f, 0.5f, 0.2f) * s, material);
        var headJ = Child(spine, "Head", new Vector3(0, 0.6f, 0) * s);
        Part(headJ, "Skull", "sphere", new Vector3(0, 0.13f, 0.01f) * s, new Vector3(0.22f, 0.26f, 0.24f) * s, head);
        foreach (var (side, x) in new[] { ("L", -1f), ("R", 1f) })
        {
            var sh = Child(spine, "Shoulder" + side, new Vector3(0.23f * x, 0.5f, 0) * s);
            Part(sh, "UpperArm" + side, "capsule", new Vector3(0, -0.15f, 0) * s, new Vector3(0.09f, 0.16f, 0.09f) * s, material);
            var el = Child(sh, "Elbow" + side, new Vector3(0, -0.3f, 0) * s);
            Part(el, "Forearm" + side, "capsule", new Vector3(0, -0.14f, 0) * s, new Vector3(0.08f, 0.15f, 0.08f) * s, material);
            Part(el, "Hand" + side, "sphere", new Vector3(0, -0.31f, 0) * s, new Vector3(0.08f, 0.1f, 0.06f) * s, head);
            var hip = Child(hips, "Hip" + side, new Vector3(0.1f * x, 0, 0) * s);
            Part(hip, "Thigh" + side, "capsule", new Vector3(0, -0.22f, 0) * s, new Vector3(0.14f, 0.23f, 0.14f) * s, material);
            var knee = Child(hip, "Knee" + side, new Vector3(0, -0.45f, 0) * s);
            Part(knee, "Shin" + side, "capsule", new Vector3(0, -0.22f, 0) * s, new Vector3(0.11f, 0.23f, 0.11f) * s, material);
            Part(knee, "Foot" + side, "box", new Vector3(0, -0.46f, 0.05f) * s, new Vector3(0.1f, 0.06f, 0.24f) * s, material);
        }
        return root;
    }

    private SceneObject Child(SceneObject parent, string name, Vector3 pos) => FigureRig.Child(Object, parent, name, pos);

    private void Part(SceneObject parent, string name, string mesh, Vector3 pos, Vector3 scale, string mat) =>
        FigureRig.Part(Object, parent, name, mesh, pos, scale, mat);

    /// <summary>Poses the joints for the animator's parameters, easing from the last pose.</summary>
    internal void Pose(float dt)
    {
        if (dt <= 0f || animator == null) return;
        dt *= MathF.Max(0f, animator.speed);
        var a = animator;
        float fwd = a.GetFloat("DirectionX"), side = a.GetFloat("DirectionY");
        float speed = MathF.Max(new Vector2(fwd, side).Length(), MathF.Abs(a.GetFloat("MoveSpeed")));
        bool crouch = a.GetBool("Crouch"), run = a.GetBool("Run"), kill = a.GetBool("KillPlayer");
        int action = a.GetInteger("ActionId");
        float spineAngle = a.GetFloat("SpineAngle");
        _time += dt;

        float moving = Math.Clamp(speed / 1.5f, 0f, 1f);
        bool back = fwd < -0.1f && MathF.Abs(fwd) >= MathF.Abs(side);
        _phase += dt * speed / MathF.Max(0.1f, strideLength) * MathF.Tau * (back ? -1f : 1f);
        _phase %= MathF.Tau * 64f;
        float amp = moving * (run ? 42f : crouch ? 18f : 28f);
        float sw = MathF.Sin(_phase), cw = MathF.Cos(_phase);

        // Legs point the way of travel (within 60° of forward); walking backwards runs the cycle in reverse.
        float yawTarget = speed > 0.1f ? Math.Clamp(MathF.Atan2(side, MathF.Abs(fwd)) * MathUtil.Rad2Deg, -60f, 60f) * (back ? -1f : 1f) : 0f;
        _yaw = Ease(_yaw, yawTarget, dt, 8f);

        float lean = (run ? 12f * moving : 0f) + (crouch ? 18f : 0f);
        float breathe = MathF.Sin(_time * 2f) * 1.2f;
        var t = _targets;
        t[(int)J.Hips] = new Vector3(0, _yaw, 0);
        t[(int)J.Spine] = new Vector3(lean - spineAngle * 0.5f + breathe, -_yaw * 0.6f, 0);
        t[(int)J.Head] = new Vector3(-spineAngle * 0.3f - lean * 0.5f, 0, 0);
        float crouchThigh = crouch ? -75f : 0f, crouchKnee = crouch ? 110f : 0f;
        t[(int)J.HipL] = new Vector3(crouchThigh - sw * amp, 0, 0);
        t[(int)J.HipR] = new Vector3(crouchThigh + sw * amp, 0, 0);
        t[(int)J.KneeL] = new Vector3(crouchKnee + MathF.Max(0f, cw) * amp * 1.3f + 4f, 0, 0);
        t[(int)J.KneeR] = new Vector3(crouchKnee + MathF.Max(0f, -cw) * amp * 1.3f + 4f, 0, 0);
        float arm = amp * 0.75f;
        float elbow = run ? -70f : -12f - moving * 10f;
        t[(int)J.ShoulderL] = new Vector3(sw * arm, 0, -4f);
        t[(int)J.ShoulderR] = new Vector3(-sw * arm, 0, 4f);
        t[(int)J.ElbowL] = new Vector3(elbow, 0, 0);
        t[(int)J.ElbowR] = new Vector3(elbow, 0, 0);

        if (kill)
        {
            // Both arms thrust forward to grab.
            t[(int)J.ShoulderL] = new Vector3(-85f, 0, 8f);
            t[(int)J.ShoulderR] = new Vector3(-85f, 0, -8f);
            t[(int)J.ElbowL] = t[(int)J.ElbowR] = new Vector3(-10f, 0, 0);
            t[(int)J.Spine] += new Vector3(15f, 0, 0);
        }
        else if (action != 0)
        {
            switch (Math.Abs(action) % 3)
            {
                case 1: // reach out with the right hand (a door, a switch)
                    t[(int)J.ShoulderR] = new Vector3(-75f + MathF.Sin(_time * 3f) * 8f, 0, -5f);
                    t[(int)J.ElbowR] = new Vector3(-15f, 0, 0);
                    break;
                case 2: // bend down and search
                    t[(int)J.Spine] += new Vector3(40f, 0, 0);
                    t[(int)J.ShoulderL] = new Vector3(-50f + MathF.Sin(_time * 4f) * 10f, 0, 0);
                    t[(int)J.ShoulderR] = new Vector3(-50f - MathF.Sin(_time * 4f) * 10f, 0, 0);
                    break;
                default: // look around
                    t[(int)J.Head] += new Vector3(0, MathF.Sin(_time * 1.5f) * 60f, 0);
                    t[(int)J.Spine] += new Vector3(0, MathF.Sin(_time * 1.5f) * 15f, 0);
                    break;
            }
        }

        float s = height / 1.8f;
        float dropTarget = (crouch ? 0.4f : 0f) * s + MathF.Abs(sw) * 0.03f * moving * s;
        _hipsDrop = Ease(_hipsDrop, dropTarget, dt, 10f);
        for (int i = 0; i < t.Length; i++)
        {
            _angles[i] = new Vector3(Ease(_angles[i].X, t[i].X, dt, 14f), Ease(_angles[i].Y, t[i].Y, dt, 14f), Ease(_angles[i].Z, t[i].Z, dt, 14f));
            var j = _joints[i];
            if (j != null) j.Transform.LocalRotation = MathUtil.Euler(_angles[i]);
        }
        var hips = _joints[(int)J.Hips];
        if (hips != null) hips.Transform.LocalPosition = new Vector3(0, 0.95f * s - _hipsDrop, 0);
    }

    private static float Ease(float cur, float target, float dt, float rate) => FigureRig.Ease(cur, target, dt, rate);
}
