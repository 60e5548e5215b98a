using Airtime.Platform.Engine;
using Airtime.Platform.Ui;

namespace Airtime.Game.Menus;

/// <summary>The gift panel: one gift may be taken, then only the close button is left.</summary>
public sealed class Giftingmanag : Component
{
    public List<SceneObject> btns = new();
    public SceneObject cross = null!;

    public void GetGift()
    {
        foreach (var b in btns)
        {
            var button = b.GetComponent<UiButton>();
            if (button != null)
            {
                button.Enabled = false;
            }
        }

        cross.SetActive(true);
    }
}
