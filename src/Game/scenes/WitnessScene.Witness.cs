/*
 * Builds the witness as a small hierarchy of pivots carrying primitive shapes, then animates only
 * the pivots. The Body pivot holds the head and arms, while the legs hang from the root, so
 * bobbing or leaning leaves them seated. WitnessMotions makes four looping clips and the
 * controller that switches between them; its curves find their targets by name path, such as
 * "Body/Head", so pivot names and clip paths must change together. The finished animator is left
 * in the shared Parts, from where BuildFlow hands it to the scene flow, so this must run first.
 */
using Engine;

public static partial class WitnessScene
{
    /// <summary>What the witness remembers; the task panel shows the same.</summary>
    internal const string Statement =
        "\"He was tall, maybe forty. Round glasses and a hat,\n" +
        "a big nose and a bushy moustache. Wild dark hair.\"";

    /// <summary>A seated figure of primitives facing the camera, with idle, drawing and reaction motions.</summary>
    private static void BuildWitness(Parts s)
    {
        Material jacket = SceneKit.Lit("Jacket", JacketColor, 16f);
        Material skin = SceneKit.Lit("Skin", SkinColor, 20f);
        Material hair = SceneKit.Lit("Witness hair", new Color(0.55f, 0.55f, 0.58f), 8f);
        Material dark = SceneKit.Lit("Eyes", new Color(0.08f, 0.08f, 0.1f), 64f);
        Material trousers = SceneKit.Lit("Trousers", new Color(0.2f, 0.22f, 0.3f), 8f);

        SceneObject root = SceneObject.Create("Witness");
        root.Transform.Position = new Vec3(11.8f, -3.78f, 4.9f);
        root.Transform.EulerAngles = new Vec3(0, 180, 0); // local +z faces the camera

        // The height 0.3 returns as the first and last key of the Body position curves below; move
        // the body here and those curves must move with it.
        Transform body = Pivot("Body", new Vec3(0, 0.3f, 0), root.Transform).Transform;
        Part("Torso", PrimitiveMeshes.Capsule(0.75f, 2.6f), jacket, new Vec3(0, 1.3f, 0), body);
        Part("Collar", PrimitiveMeshes.Cylinder(0.32f, 0.3f), skin, new Vec3(0, 2.65f, 0), body);

        Transform head = Pivot("Head", new Vec3(0, 2.75f, 0), body).Transform;
        Part("Face", PrimitiveMeshes.Sphere(0.62f), skin, new Vec3(0, 0.55f, 0), head);
        Part("Hair", PrimitiveMeshes.Sphere(0.64f), hair, new Vec3(0, 0.72f, -0.08f), head).Transform.LocalScale = new Vec3(1f, 0.7f, 1f);
        // Eyes, nose and mouth sit about 0.6 to 0.64 from the face's centre at (0, 0.55, 0),
        // toward +z. Resize the face sphere and they need moving too, or they sink in or float.
        Part("Eye L", PrimitiveMeshes.Sphere(0.07f), dark, new Vec3(-0.2f, 0.62f, 0.56f), head);
        Part("Eye R", PrimitiveMeshes.Sphere(0.07f), dark, new Vec3(0.2f, 0.62f, 0.56f), head);
        Part("Nose", PrimitiveMeshes.Sphere(0.11f), skin, new Vec3(0, 0.48f, 0.62f), head);
        Part("Mouth", PrimitiveMeshes.Box(new Vec3(0.26f, 0.04f, 0.04f)), dark, new Vec3(0, 0.28f, 0.58f), head);

        // The pivot is the shoulder and sleeve and hand hang below it, so one rotation swings the
        // whole arm.
        foreach (var (name, x) in new[] { ("ArmL", -0.98f), ("ArmR", 0.98f) })
        {
            Transform arm = Pivot(name, new Vec3(x, 2.35f, 0), body).Transform;
            // The sign follows the side so both arms lean outward: at 8 degrees a hand 1.65 below
            // the shoulder moves out by about 0.23. The idle clip holds the same angles.
            arm.LocalEulerAngles = new Vec3(0, 0, x < 0 ? -8 : 8);
            Part(name + " sleeve", PrimitiveMeshes.Capsule(0.22f, 1.8f), jacket, new Vec3(0, -0.75f, 0), arm);
            Part(name + " hand", PrimitiveMeshes.Sphere(0.2f), skin, new Vec3(0, -1.65f, 0), arm);
        }
        foreach (float x in new[] { -0.4f, 0.4f })
        {
            // Turned 90 degrees about x, the upright capsule lies along z as a seated thigh,
            // reaching forward to the shin.
            Part("Thigh", PrimitiveMeshes.Capsule(0.3f, 1.6f), trousers, new Vec3(x, 0.25f, 0.6f), root.Transform)
                .Transform.LocalEulerAngles = new Vec3(90, 0, 0);
            Part("Shin", PrimitiveMeshes.Capsule(0.26f, 2f), trousers, new Vec3(x, -0.75f, 1.3f), root.Transform);
        }

        // Sits on the root because the clip paths start from there.
        Animator animator = root.AddComponent<Animator>();
        animator.Controller = WitnessMotions();
        s.WitnessAnimator = animator;
    }

    private static AnimatorController WitnessMotions()
    {
        var idle = new AnimationClip("Idle") { Looping = true };
        // Null leaves x and z without a curve; only the height moves.
        idle.AddCurves("Body", AnimatedProperty.LocalPosition, null, Smooth((0, 0.3f), (1.5f, 0.36f), (3, 0.3f)), null);
        idle.AddCurves("Body/Head", AnimatedProperty.LocalEulerAngles, Const(0), Const(0), Smooth((0, -3), (1.5f, 3), (3, -3)));
        idle.AddCurves("Body/ArmL", AnimatedProperty.LocalEulerAngles, Const(0), Const(0), Const(-8));
        idle.AddCurves("Body/ArmR", AnimatedProperty.LocalEulerAngles, Const(0), Const(0), Const(8));

        // Leaning in to watch the sketch, a hand at the chin, nodding along.
        var drawing = new AnimationClip("Drawing") { Looping = true };
        drawing.AddCurves("Body", AnimatedProperty.LocalEulerAngles, Const(10), Const(0), Const(0));
        // Adds to the body's lean of 10 about the same axis, so the face pitches between 14 and 22
        // degrees.
        drawing.AddCurves("Body/Head", AnimatedProperty.LocalEulerAngles, Smooth((0, 4), (1, 12), (2, 4)), Const(0), Const(0));
        drawing.AddCurves("Body/ArmR", AnimatedProperty.LocalEulerAngles, Const(-125), Const(0), Const(-12));
        drawing.AddCurves("Body/ArmL", AnimatedProperty.LocalEulerAngles, Const(-35), Const(0), Const(-6));

        var win = new AnimationClip("Win") { Looping = true };
        win.AddCurves("Body", AnimatedProperty.LocalPosition, null, Smooth((0, 0.3f), (0.3f, 0.75f), (0.6f, 0.3f), (0.9f, 0.65f), (1.2f, 0.3f)), null);
        win.AddCurves("Body/Head", AnimatedProperty.LocalEulerAngles, Const(-12), Const(0), Smooth((0, -6), (0.6f, 6), (1.2f, -6)));
        // Near 180 an arm points straight up, so swinging between 150 and 165 waves it overhead;
        // the left arm mirrors the right by sign.
        win.AddCurves("Body/ArmL", AnimatedProperty.LocalEulerAngles, Const(0), Const(0), Smooth((0, -150), (0.6f, -165), (1.2f, -150)));
        win.AddCurves("Body/ArmR", AnimatedProperty.LocalEulerAngles, Const(0), Const(0), Smooth((0, 150), (0.6f, 165), (1.2f, 150)));

        var lose = new AnimationClip("Lose") { Looping = true };
        lose.AddCurves("Body", AnimatedProperty.LocalPosition, null, Smooth((0, 0.3f), (0.75f, 0.2f), (1.5f, 0.3f)), null);
        lose.AddCurves("Body/Head", AnimatedProperty.LocalEulerAngles, Const(25), Smooth((0, -15), (0.75f, 15), (1.5f, -15)), Const(0));
        lose.AddCurves("Body/ArmL", AnimatedProperty.LocalEulerAngles, Const(0), Const(0), Smooth((0, -10), (0.75f, -32), (1.5f, -10)));
        lose.AddCurves("Body/ArmR", AnimatedProperty.LocalEulerAngles, Const(0), Const(0), Smooth((0, 10), (0.75f, 32), (1.5f, 10)));

        var c = new AnimatorController("Witness");
        c.AddParameter("IsCardDrawing", AnimatorParameterType.Bool);
        c.AddParameter("Win", AnimatorParameterType.Trigger);
        c.AddParameter("Lose", AnimatorParameterType.Trigger);
        AnimatorState idleState = c.AddState("Idle", idle);
        AnimatorState drawState = c.AddState("Drawing", drawing);
        AnimatorState winState = c.AddState("Win", win);
        AnimatorState loseState = c.AddState("Lose", lose);
        // With null as the source, a reaction can cut in from drawing as well as from idle.
        c.AddTransition(null, winState).When("Win", AnimatorConditionMode.If).Duration = 0.2f;
        c.AddTransition(null, loseState).When("Lose", AnimatorConditionMode.If).Duration = 0.2f;
        c.AddTransition(idleState, drawState).When("IsCardDrawing", AnimatorConditionMode.If).Duration = 0.35f;
        c.AddTransition(drawState, idleState).When("IsCardDrawing", AnimatorConditionMode.IfNot).Duration = 0.35f;
        foreach (AnimatorState reaction in new[] { winState, loseState })
        {
            // No condition is set, so the exit time alone ends a reaction. It returns to idle even
            // if IsCardDrawing still holds, and the idle transition then leads on to drawing.
            AnimatorTransition back = c.AddTransition(reaction, idleState);
            back.HasExitTime = true;
            back.ExitTime = 3f;
            back.Duration = 0.4f;
        }
        return c;
    }

    /// <summary>
    /// Holds an axis at one angle for the whole clip.
    /// </summary>
    private static AnimationCurve Const(float v) => AnimationCurve.Constant(v);

    /// <summary>
    /// Keys are given in rising time, and in the looping clips the last value repeats the first,
    /// since a difference would show as a jump at the wrap.
    /// </summary>
    private static AnimationCurve Smooth(params (float Time, float Value)[] keys) =>
        new(CurveInterpolation.Smooth, [.. keys.Select(k => new Keyframe(k.Time, k.Value))]);
}
