using System.Numerics;
using Airtime.Platform.Engine;

namespace Airtime.Platform.Ui;

/// <summary>What a tween of an animation state moves.</summary>
public enum TweenTarget
{
    LocalPosition,
    LocalScale,
    LocalEulerAngles,
    Opacity,
}

/// <summary>One property moving from one value to another over a span of a state.</summary>
public sealed class Tween : CopiedWithTemplate
{
    public TweenTarget Target;
    public Vector3 From;
    public Vector3 To;
    public float Delay;
    public float Duration = 0.3f;

    /// <summary>Ease out (fast start, soft stop); otherwise linear.</summary>
    public bool EaseOut = true;
}

/// <summary>A named animation state: a few tweens and an optional event at its end.</summary>
public sealed class AnimationState : CopiedWithTemplate
{
    public string Name = "";
    public List<Tween> Tweens = new();
    public bool Loop;

    /// <summary>Operation of a component called when the state ends (an animation event).</summary>
    public Binding? OnEnd;

    public float Length
    {
        get
        {
            float l = 0f;
            foreach (var t in Tweens)
            {
                l = MathF.Max(l, t.Delay + t.Duration);
            }

            return l;
        }
    }
}

/// <summary>Plays named states on its object: short tweens of position, scale, rotation or opacity.</summary>
public sealed class Animator : Component
{
    public List<AnimationState> States = new();

    /// <summary>Play this state when the animator is first shown (empty for none).</summary>
    public string DefaultState = "";

    /// <summary>Count real time rather than game time (menus keep animating while the game is paused).</summary>
    public bool UnscaledTime = true;

    [NotCopied]
    private AnimationState? _current;

    [NotCopied]
    private float _time;

    [NotCopied]
    private bool _ended;

    /// <summary>The name of the state playing or last played; null before any.</summary>
    public string? CurrentState => _current?.Name;

    public AnimationState AddState(string name, params Tween[] tweens)
    {
        var s = new AnimationState { Name = name, Tweens = new List<Tween>(tweens) };
        States.Add(s);
        return s;
    }

    /// <summary>Plays a state from its start; an unknown name is logged and ignored.</summary>
    public void Play(string state)
    {
        foreach (var s in States)
        {
            if (s.Name == state)
            {
                _current = s;
                _time = 0f;
                _ended = false;
                Apply();
                return;
            }
        }

        if (Object.Scene != null)
        {
            Log.Error($"Animator on '{Object.Name}' has no state \"{state}\".");
        }
    }

    protected internal override void Started()
    {
        if (_current == null && DefaultState.Length > 0)
        {
            Play(DefaultState);
        }
    }

    protected internal override void Frame()
    {
        if (_current == null || _ended)
        {
            return;
        }

        _time += UnscaledTime ? Clock.RealDeltaTime : Clock.DeltaTime;
        float len = _current.Length;
        if (_current.Loop && len > 0f)
        {
            _time %= len;
        }

        Apply();
        if (!_current.Loop && _time >= len)
        {
            _ended = true;
            _current.OnEnd?.Invoke(Runtime);
        }
    }

    private void Apply()
    {
        if (_current == null)
        {
            return;
        }

        foreach (var t in _current.Tweens)
        {
            float k = t.Duration <= 0f ? (_time >= t.Delay ? 1f : 0f) : MathUtil.Clamp01((_time - t.Delay) / t.Duration);
            if (t.EaseOut)
            {
                k = 1f - ((1f - k) * (1f - k));
            }

            var v = Vector3.Lerp(t.From, t.To, k);
            switch (t.Target)
            {
                case TweenTarget.LocalPosition:
                    Object.LocalPosition = v;
                    break;
                case TweenTarget.LocalScale:
                    Object.LocalScale = v;
                    break;
                case TweenTarget.LocalEulerAngles:
                    Object.LocalEulerAngles = v;
                    break;
                case TweenTarget.Opacity:
                    var g = Object.GetComponent<UiGroup>() ?? Object.AddComponent<UiGroup>();
                    g.Alpha = v.X;
                    break;
            }
        }
    }
}
