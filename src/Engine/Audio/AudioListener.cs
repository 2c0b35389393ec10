namespace Brawlfield.Engine;

/// <summary>The ears of the scene, usually on the camera. The most recently enabled listener is the one heard;
/// with none, the listener stands at the origin facing +Z.</summary>
public sealed class AudioListener : Behaviour
{
    // Per host: the listeners enabled under it, oldest first.
    sealed class Enabled : List<AudioListener> { }
    static List<AudioListener> _enabled => HostState.Current.Get<Enabled>();

    internal static AudioListener Current
    {
        get
        {
            for (int i = _enabled.Count - 1; i >= 0; i--)
            {
                var l = _enabled[i];
                if (l && l.isActiveAndEnabled) return l;
                _enabled.RemoveAt(i);
            }
            return null;
        }
    }

    internal static void ResetAll() => _enabled.Clear();

    protected internal override void OnEnable()
    {
        _enabled.Remove(this);
        _enabled.Add(this);
    }

    protected internal override void OnDisable() => _enabled.Remove(this);
}
