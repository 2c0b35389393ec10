namespace Brawlfield.Engine;

/// <summary>A platform service (input, interface, physics, tweens, audio, drawing) plugged into the host's frame.</summary>
public abstract class EngineSystem : IDisposable
{
    public GameHost Host { get; internal set; }

    /// <summary>Start of the frame, before any physics step: read devices, route pointer events.</summary>
    protected internal virtual void BeginFrame() { }
    /// <summary>One physics step, after the components' FixedUpdate.</summary>
    protected internal virtual void FixedStep(float dt) { }
    /// <summary>After Update and routines of the frame.</summary>
    protected internal virtual void AfterUpdate() { }
    /// <summary>After LateUpdate of the frame.</summary>
    protected internal virtual void AfterLateUpdate() { }
    /// <summary>Fill this frame's drawing. <paramref name="alpha"/> is how far game time is between the last two physics steps (0..1).</summary>
    protected internal virtual void Render(RenderFrame frame, float alpha) { }
    public virtual void Dispose() { }
}
