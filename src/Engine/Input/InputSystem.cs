namespace Brawlfield.Engine;

/// <summary>Reads the devices at the start of every frame and publishes the result through <see cref="Input"/>.</summary>
public sealed class InputSystem : EngineSystem
{
    readonly RawInput _raw = new();

    public InputSystem() => Input.Reset();

    protected internal override void BeginFrame()
    {
        _raw.ClearFrameEvents();
        Host.Platform.Input.Poll(_raw);
        Input.Update(_raw, Time.unscaledDeltaTime, Time.unscaledTime);
    }

    // A slow frame runs several steps; reading the devices between them keeps a short click inside it.
    protected internal override void FixedStep(float dt) => Host.Platform.Input.Sample();
    protected internal override void AfterLateUpdate() => Host.Platform.Input.Sample();

    public override void Dispose() => Input.Reset();
}
