using System.Numerics;
using Airtime.Platform.Engine;
using Airtime.Platform.Ui;

namespace Airtime.Game.Play.Level;

/// <summary>
/// Fades the on-screen pedals out while the player drives with the keys or a gamepad, and back in as soon as the
/// mouse moves or presses. Faded pedals still take a press, so a mouse driver is never locked out.
/// </summary>
public sealed class PedalFade : Component
{
    /// <summary>Share of the way from shown to hidden (or back) per second.</summary>
    public float Speed = 3f;

    /// <summary>The pointer must move this far (window pixels) to count as mouse use.</summary>
    public float PointerSlack = 4f;

    public PlayerControls Controls = null!;

    [NotCopied]
    private UiGroup? _group;

    [NotCopied]
    private Vector2 _lastPointer;

    [NotCopied]
    private bool _hasPointer;

    /// <summary>The pedals are (or are going) out of the way.</summary>
    public bool OutOfTheWay { get; private set; }

    protected override void Started()
    {
        _group = GetComponent<UiGroup>() ?? Object.AddComponent<UiGroup>();
        _group.Alpha = OutOfTheWay ? 0f : 1f;
    }

    protected override void Frame()
    {
        var input = Input;
        var pointer = input.PointerPosition;
        bool moved = _hasPointer && Vector2.DistanceSquared(pointer, _lastPointer) > PointerSlack * PointerSlack;
        _lastPointer = pointer;
        _hasPointer = true;
        if (input.PointerPressed || input.IsPointerDown || moved)
        {
            OutOfTheWay = false;
        }
        else if (Controls != null && Controls.KeysOrPadInUse(input))
        {
            OutOfTheWay = true;
        }

        var group = _group!;
        float target = OutOfTheWay ? 0f : 1f;
        float step = Speed * Clock.RealDeltaTime;
        group.Alpha = group.Alpha < target ? MathF.Min(target, group.Alpha + step) : MathF.Max(target, group.Alpha - step);
    }
}
