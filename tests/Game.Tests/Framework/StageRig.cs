using Engine;

namespace Game.Tests.Framework;

/// <summary>A controller that writes "name+" when activated and "name-" when told to stand down.</summary>
public sealed class RecordingController : Behaviour, IStagable
{
    public List<string> calls = [];

    public void ActivateStage() => calls.Add(Name + "+");

    public void DeactivateStage() => calls.Add(Name + "-");
}

/// <summary>A headless world holding one stage manager whose stages hold recording controllers.</summary>
public sealed class StageRig : IDisposable
{
    public readonly ScriptedInputSource input = new();
    public readonly World world;
    public readonly CaptureLogSink log = new();
    public readonly List<string> calls = [];
    public readonly StageManager manager;

    /// <param name="controllersPerStage">One entry per stage; a negative count is never used.</param>
    public StageRig(params int[] controllersPerStage)
    {
        Log.AddSink(log);
        world = new World(new WorldOptions { InputSource = input, MultithreadedPhysics = false });
        manager = SceneObject.Create("Stages").AddComponent<StageManager>();
        for (int s = 0; s < controllersPerStage.Length; s++)
        {
            var stage = new Stage();
            for (int c = 0; c < controllersPerStage[s]; c++)
                stage.controllerHolders.Add(Holder(controllersPerStage.Length == 1 ? $"c{c}" : $"s{s}c{c}"));
            manager.stages.Add(stage);
        }
    }

    public SceneObject Holder(string name)
    {
        var holder = SceneObject.Create(name);
        holder.AddComponent<RecordingController>().calls = calls;
        return holder;
    }

    /// <summary>Runs one frame and returns the controller calls it made.</summary>
    public string[] Step()
    {
        calls.Clear();
        world.Step(1 / 60f);
        return [.. calls];
    }

    public string[] Tap(Key key, bool withLeftControl = false)
    {
        if (withLeftControl) input.PressKey(Key.LeftControl);
        input.TapKey(key);
        var made = Step();
        if (withLeftControl)
        {
            input.ReleaseKey(Key.LeftControl);
            world.Step(1 / 60f);
        }
        return made;
    }

    public string[] Calls(Action action)
    {
        calls.Clear();
        action();
        return [.. calls];
    }

    public IStagable Controller(int stage, int index) => manager.stages[stage].controllers![index]!;

    public void Dispose()
    {
        world.Dispose();
        Log.RemoveSink(log);
    }
}
