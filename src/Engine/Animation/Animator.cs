using System.Numerics;

namespace Brawlfield.Engine;

public enum AnimatedProperty { LocalPosition, LocalEulerAngles, LocalScale }

[Authored]
[Serializable]
public sealed class Keyframe
{
    public float time;
    public Vector3 value;
}

/// <summary>One animated property of one object below the animator (path "" is the animator's own object).</summary>
[Authored]
[Serializable]
public sealed class AnimationTrack
{
    public string path = "";
    public AnimatedProperty property;
    public List<Keyframe> keys = new();
    /// <summary>Ease in and out between keys instead of moving linearly.</summary>
    public bool smooth;

    public Vector3 Sample(float t)
    {
        if (keys.Count == 0) return Vector3.Zero;
        if (t <= keys[0].time) return keys[0].value;
        for (int i = 1; i < keys.Count; i++)
        {
            if (t > keys[i].time) continue;
            var a = keys[i - 1]; var b = keys[i];
            float u = b.time > a.time ? (t - a.time) / (b.time - a.time) : 1f;
            if (smooth) u = u * u * (3f - 2f * u);
            return Vector3.Lerp(a.value, b.value, u);
        }
        return keys[^1].value;
    }
}

/// <summary>A named method called on the animator's object when playback passes <see cref="time"/>.</summary>
[Authored]
[Serializable]
public sealed class AnimationEvent
{
    public float time;
    public string function = "";
}

[Authored]
[Serializable]
public sealed class AnimationClip
{
    public string name = "";
    public float length = 1f;
    public bool loop = true;
    public List<AnimationTrack> tracks = new();
    public List<AnimationEvent> events = new();
}

/// <summary>A state plays its clip while all its conditions hold; the first state whose conditions hold wins.</summary>
[Authored]
[Serializable]
public sealed class AnimatorState
{
    public string name = "";
    public string clip = "";
    /// <summary>Parameter names that must be true; a leading '!' means it must be false.</summary>
    public List<string> when = new();
}

/// <summary>Plays keyframed clips on the objects below it, chosen by boolean parameters, and calls named methods at authored moments.</summary>
public sealed class Animator : Behaviour
{
    [Authored]
    public List<AnimationClip> clips = new();
    [Authored]
    public List<AnimatorState> states = new();
    [Authored]
    public float speed = 1f;
    /// <summary>Parameter values at start (authored); changed with <see cref="SetBool"/>.</summary>
    [Authored]
    public List<string> trueAtStart = new();

    [NoClone] readonly Dictionary<string, bool> _params = new();
    [NoClone] AnimatorState _state;
    [NoClone] AnimationClip _clip;
    [NoClone] float _time;
    [NoClone] Transform[] _targets;

    public string CurrentState { get { if (_state == null) Choose(); return _state?.name; } }
    public float NormalizedTime => _clip == null || _clip.length <= 0 ? 0 : _time / _clip.length;

    protected internal override void Awake()
    {
        foreach (var p in trueAtStart) _params[p] = true;
        Choose();
    }

    public void SetBool(string parameter, bool value)
    {
        _params.TryGetValue(parameter, out bool old);
        if (old == value && _params.ContainsKey(parameter)) return;
        _params[parameter] = value;
        Choose();
    }

    public bool GetBool(string parameter) => _params.TryGetValue(parameter, out var v) && v;

    /// <summary>Jumps to a state by name, whatever the parameters say, until they change.</summary>
    public void Play(string stateName)
    {
        var s = states.Find(x => x.name == stateName);
        if (s == null) { Log.Warning($"Animator on '{name}' has no state '{stateName}'"); return; }
        Enter(s);
    }

    void Choose()
    {
        foreach (var s in states)
        {
            bool ok = true;
            foreach (var c in s.when)
            {
                bool want = !c.StartsWith('!');
                if (GetBool(want ? c : c[1..]) != want) { ok = false; break; }
            }
            if (ok) { if (s != _state) Enter(s); return; }
        }
    }

    void Enter(AnimatorState s)
    {
        _state = s;
        _clip = clips.Find(c => c.name == s.clip);
        if (_clip == null && !string.IsNullOrEmpty(s.clip)) Log.Warning($"Animator on '{name}' has no clip '{s.clip}'");
        _time = 0f;
        _targets = null;
        Apply();
    }

    protected internal override void Update()
    {
        if (_state == null) Choose();
        if (_clip == null || speed == 0f) return;
        float prev = _time;
        _time += Time.deltaTime * speed;
        FireEvents(prev, _time);
        if (_time >= _clip.length)
        {
            if (_clip.loop && _clip.length > 0f)
            {
                while (_time >= _clip.length) { _time -= _clip.length; FireEvents(-1e-6f, _time); }
            }
            else _time = _clip.length;
        }
        Apply();
    }

    void FireEvents(float from, float to)
    {
        foreach (var e in _clip.events)
            if (e.time > from && e.time <= to) gameObject.SendMessage(e.function);
    }

    void Apply()
    {
        if (_clip == null) return;
        _targets ??= _clip.tracks.Select(t => string.IsNullOrEmpty(t.path) ? transform : transform.Find(t.path)).ToArray();
        for (int i = 0; i < _clip.tracks.Count; i++)
        {
            var target = _targets[i];
            if (target == null) continue;
            var track = _clip.tracks[i];
            var v = track.Sample(_time);
            switch (track.property)
            {
                case AnimatedProperty.LocalPosition: target.localPosition = v; break;
                case AnimatedProperty.LocalEulerAngles: target.localRotation = MathX.Euler(v); break;
                case AnimatedProperty.LocalScale: target.localScale = v; break;
            }
        }
    }
}
