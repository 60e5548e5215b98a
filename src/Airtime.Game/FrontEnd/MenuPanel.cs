using Airtime.Platform.Engine;
using Airtime.Platform.Ui;

namespace Airtime.Game.FrontEnd;

/// <summary>
/// A menu panel moved in and out by its animation states: while it is faded out its content is hidden, so nothing
/// on it can be clicked, focused or reached by a key; while it fades it takes no clicks.
/// </summary>
public sealed class MenuPanel : Component
{
    public SceneObject? Content;

    /// <summary>Scenery that comes into view with this panel (the garage behind the garage panel).</summary>
    public List<SceneObject> ShowWhenShown = new();

    /// <summary>Scenery that leaves the view when this panel comes in.</summary>
    public List<SceneObject> HideWhenShown = new();

    [NotCopied]
    private bool _wasShown;

    protected override void LateFrame() => Apply();

    protected override void Started()
    {
        _wasShown = Content?.ActiveSelf ?? false;
        Apply();
    }

    private void Apply()
    {
        var group = GetComponent<UiGroup>();
        if (group == null || Content == null)
        {
            return;
        }

        bool shown = group.Alpha > 0.01f && Object.ActiveInHierarchy;
        Content.SetActive(shown);
        group.Interactable = group.Alpha > 0.6f;
        if (shown && !_wasShown)
        {
            foreach (var o in ShowWhenShown)
            {
                o.SetActive(true);
            }

            foreach (var o in HideWhenShown)
            {
                o.SetActive(false);
            }
        }

        _wasShown = shown;
    }
}

/// <summary>Shows and hides its own object (dialogs opened and closed by buttons).</summary>
public sealed class ShowHide : Component
{
    public void Show() => Object.SetActive(true);

    public void Hide() => Object.SetActive(false);
}

/// <summary>Shows its object while an animator elsewhere is enabled (the mark under the stored choice).</summary>
public sealed class ShowWithAnimator : Component
{
    public Animator? Source;

    protected override void LateFrame()
    {
        var img = GetComponent<UiImage>();
        if (Source != null && img != null)
        {
            img.Enabled = Source.Enabled;
        }
    }
}

/// <summary>Puts a camera at an offset from its target whenever it is shown, so it eases in from there.</summary>
public sealed class CameraIntro : Component
{
    public SceneObject? Target;
    public System.Numerics.Vector3 From;

    protected override void Shown()
    {
        if (Target != null)
        {
            Object.Position = Target.Position + From;
            Object.LookAt(Target.Position);
        }
    }
}

/// <summary>Fills the record panel with what the save holds, each time it is shown.</summary>
public sealed class RecordText : Component
{
    public UiText? Text;

    protected override void Shown()
    {
        if (Text == null)
        {
            return;
        }

        var ci = System.Globalization.CultureInfo.InvariantCulture;
        var sb = new System.Text.StringBuilder();
        string[] names = { "Sunny", "Snow", "Night", "Desert" };
        for (int m = 0; m < 4; m++)
        {
            int open = Math.Min(Data.GameState.UnlockCount(Store, m), LevelSelection.MaxLevel) + 1;
            sb.Append(names[m]).Append(": ").Append(open.ToString(ci)).Append(" of 65 levels open\n");
        }

        int owned = 0;
        for (int v = 0; v < Data.SaveKeys.VehicleCount; v++)
        {
            owned += Data.GameState.IsOwned(Store, v) ? 1 : 0;
        }

        sb.Append("Cars: ").Append(owned.ToString(ci)).Append(" of 15\n");
        sb.Append("Coins: ").Append(Data.GameState.Coins(Store).ToString(ci));
        Text.Text = sb.ToString();
    }
}

/// <summary>A cover over a button: while the cover shows, the button beneath cannot be pressed in any way.</summary>
public sealed class ButtonCover : Component
{
    public UiButton? Covered;

    protected override void Shown() => Set(false);

    protected override void Hidden() => Set(true);

    private void Set(bool interactable)
    {
        if (Covered != null)
        {
            Covered.Interactable = interactable;
        }
    }
}

/// <summary>The garage's effect round the model: a ring of sparks that rises and spreads each time the model changes.</summary>
public sealed class ShowroomBurst : Component
{
    public float Duration = 0.9f;
    public float Rise = 2.2f;
    public float Spread = 0.25f;

    [NotCopied]
    private float _t;

    protected override void Shown() => _t = 0f;

    protected override void Frame()
    {
        _t += Clock.RealDeltaTime;
        float k = MathUtil.Clamp01(_t / Duration);
        float eased = 1f - ((1f - k) * (1f - k));
        float s = 1f + (Spread * eased);
        Object.LocalScale = new System.Numerics.Vector3(s, 1f - (0.7f * k), s);
        Object.LocalPosition = new System.Numerics.Vector3(0f, 0.1f + (Rise * eased), 0f);
        var r = GetComponent<Platform.Rendering.MeshRenderer>();
        if (r != null)
        {
            r.Enabled = k < 1f;
        }
    }
}

/// <summary>Turns the display model slowly on its spot.</summary>
public sealed class Turntable : Component
{
    public float DegreesPerSecond = 18f;

    protected override void Frame() => Object.Rotate(new System.Numerics.Vector3(0f, DegreesPerSecond * Clock.RealDeltaTime, 0f), ownAxes: false);
}
