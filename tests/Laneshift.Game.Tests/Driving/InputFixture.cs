using System.Numerics;
using Laneshift.Engine.Hosting;
using Laneshift.Engine.Input;
using Laneshift.Engine.Testing;

namespace Laneshift.Game.Tests.Driving;

/// <summary>What a handler heard: which handler, in which phase, with which value.</summary>
public readonly record struct Call(string Handler, ActionPhase Phase, Vector2 Value)
{
    public static Call Of(string handler, ActionContext context) =>
        new(handler, context.Phase, context.Action.IsVectorValued ? context.ReadValue<Vector2>() : new Vector2(context.ReadValue<float>(), 0f));

    public override string ToString() => $"{Handler} {Phase} ({Value.X:0.###}, {Value.Y:0.###})";
}

/// <summary>A headless host whose simulated devices the tests drive like a player.</summary>
public sealed class InputHost : IDisposable
{
    private readonly HeadlessHost _test = new();

    public InputHost() => Host.Frame();

    public GameHost Host => _test.Host;
    public SimulatedInput Input => _test.Input;

    public void Frame(int frames = 1) => Host.StepFrames(frames);

    /// <summary>Holds a control named as in the tests' tables: a key, "LeftMouse", "RightMouse" or "Touch".</summary>
    public void Hold(string control)
    {
        switch (control)
        {
            case "LeftMouse": Input.MouseDown(MouseButton.Left); break;
            case "RightMouse": Input.MouseDown(MouseButton.Right); break;
            case "Touch": _finger = Input.TouchBegin(100, 100); break;
            default: Input.Press(Enum.Parse<Key>(control)); break;
        }
    }

    public void Let(string control)
    {
        switch (control)
        {
            case "LeftMouse": Input.MouseUp(MouseButton.Left); break;
            case "RightMouse": Input.MouseUp(MouseButton.Right); break;
            case "Touch": Input.TouchEnd(_finger); break;
            default: Input.Release(Enum.Parse<Key>(control)); break;
        }
    }

    private int _finger;

    public void Dispose() => _test.Dispose();
}
