namespace Airtime.Game.Builders.Scenes;

/// <summary>
/// Where the lines of the results card sit, in reference pixels of the panel canvas: one column from the card's top
/// edge down, each line in a box of its own height with the same gap between them and the same margin above the
/// first and below the last. The bottom of the card holds the buttons, or the gift in their place.
/// </summary>
internal static class ResultsCard
{
    public const float Width = 1100f;
    public const float Top = 212f;
    public const float Margin = 32f;
    public const float Gap = 12f;

    public const float TimeHeight = 86f;
    public const float PillHeight = 60f;
    public const float DetailHeight = 40f;
    public const float RewardHeight = 74f;
    public const float NoteHeight = 40f;

    /// <summary>Tall enough for the gift: its title, the boxes (or the car won) and CONTINUE.</summary>
    public const float ActionsHeight = 290f;

    public const float MedalWidth = 240f;
    public const float BadgeWidth = 260f;

    /// <summary>The author time's pill: "★ AUTHOR 2:16.5" at a smaller size, so the medal, both badges and it fit in
    /// one row inside the card's margins (the gaps close up when all four show).</summary>
    public const float AuthorWidth = 248f;
    public const float AuthorTextSize = 23f;

    /// <summary>The widest the medal row may be: the card inside its margins.</summary>
    public const float RowWidth = Width - (2f * Margin);
    public const float PillGap = 20f;

    public const float TimeY = Top - Margin - (TimeHeight / 2f);
    public const float PillY = TimeY - (TimeHeight / 2f) - Gap - (PillHeight / 2f);
    public const float DetailY = PillY - (PillHeight / 2f) - Gap - (DetailHeight / 2f);
    public const float RewardY = DetailY - (DetailHeight / 2f) - Gap - (RewardHeight / 2f);

    // The note belongs to the reward above it, so no gap between them.
    public const float NoteY = RewardY - (RewardHeight / 2f) - (NoteHeight / 2f);
    public const float ActionsTop = NoteY - (NoteHeight / 2f) - Gap;
    public const float Bottom = ActionsTop - ActionsHeight - Margin;
    public const float Height = Top - Bottom;
    public const float CentreY = (Top + Bottom) / 2f;

    public const float NextHeight = 100f;
    public const float RowHeight = 100f;
    public const float RowY = ActionsTop - ActionsHeight + (RowHeight / 2f);

    // Halfway between the reward note and the row, so it has as much room above as below.
    public const float NextY = ((NoteY - (NoteHeight / 2f)) + (RowY + (RowHeight / 2f))) / 2f;

    public const float GiftTitleHeight = 56f;
    public const float GiftCloseHeight = 80f;
    public const float GiftTitleY = ActionsTop - (GiftTitleHeight / 2f);
    public const float GiftCloseY = ActionsTop - ActionsHeight + (GiftCloseHeight / 2f);
    public const float GiftRowY = ((GiftTitleY - (GiftTitleHeight / 2f)) + (GiftCloseY + (GiftCloseHeight / 2f))) / 2f;
}
