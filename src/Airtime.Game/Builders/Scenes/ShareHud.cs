using System.Numerics;
using Airtime.Game.FrontEnd;
using Airtime.Game.Play.Level;
using Airtime.Platform.Engine;
using Airtime.Platform.Rendering;
using Airtime.Platform.Ui;

namespace Airtime.Game.Builders.Scenes;

/// <summary>Builds the sharing interface: the results card's export button and its "saved to" line, the level grid's
/// export and import buttons, and the line that says what became of shared files, in both scenes.</summary>
internal static class ShareHud
{
    private static readonly Color Share = new(0.72f, 0.86f, 1f);

    /// <summary>The gameplay scene's part: the export button beside NEXT LEVEL, its line under the card, and the
    /// shared files' line at the bottom of the screen.</summary>
    public static void BuildGameplay(Scene scene, Levelmanager lm)
    {
        var export = lm.SuccessPanel.AddComponent<ResultsGhostExport>();
        export.Level = lm;
        // Right of NEXT LEVEL, inside the card's edge.
        var button = UiKit.Button(lm.SuccessPanel, "ExportGhostButton", "EXPORT GHOST", new Vector2(395, ResultsCard.NextY), export, static e => e.Export(),
            size: new Vector2(250, 90), color: Share);
        button.Object.GetComponentInChildren<UiText>()!.FontSize = 27f;
        // In the strip under the card, the one place on the screen left free.
        export.Message = UiKit.Text(lm.SuccessPanel, "ExportMessage", "", new Vector2(0, ResultsCard.Bottom - 26f), 26f, Color.White, new Vector2(1800, 34));
        export.Message.Object.SetActive(false);

        var canvas = UiKit.Canvas(scene, "ShareCanvas", 30);
        Notice(canvas, new Vector2(0, 40));
    }

    /// <summary>The level grid's part, in the free middle of the bottom row between BACK and PLAY.</summary>
    public static void BuildLevelGrid(SceneObject canvas, LevelSelection grid)
    {
        var bottom = new Vector2(0f, -0.5f);
        var export = grid.Object.AddComponent<LevelGhostExport>();
        export.Grid = grid;
        var button = UiKit.Button(canvas, "ExportGhostButton", "EXPORT GHOST", new Vector2(-250, 100), export, static e => e.Export(), size: new Vector2(440, 90), color: Share, anchor: bottom);
        export.Button = button.Object;
        export.ButtonLabel = button.Object.GetComponentInChildren<UiText>();
        button.Object.SetActive(false);

        var notice = Notice(canvas, new Vector2(0, 172));
        UiKit.Button(canvas, "ImportGhostsButton", "IMPORT GHOSTS", new Vector2(250, 100), notice, static n => n.Import(), size: new Vector2(440, 90), color: Share, anchor: bottom);

        // Exports and imports speak on the same line, the newest on top.
        export.Message = notice.Text;
    }

    private static SharedRunsNotice Notice(SceneObject canvas, Vector2 position)
    {
        var text = UiKit.Text(canvas, "SharedRunsText", "", position, 30f, Color.White, new Vector2(1800, 44), anchor: new Vector2(0f, -0.5f));
        // Beside the line, not on it: the line is hidden between notices.
        var notice = canvas.AddComponent<SharedRunsNotice>();
        notice.Text = text;
        return notice;
    }
}
