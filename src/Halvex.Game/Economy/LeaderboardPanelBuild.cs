/*
 * Builds the whole tournament panel in code, switched off, and wires it to the LeaderboardManager
 * that runs it. Build creates the manager first, fills its label, container and template fields
 * while laying out the views, tabs and tutorial, and attaches it to the panel near the end. From
 * then on a tab tap goes to ShowTournament, whose enrolment reply picks the view by child index,
 * so the order in which children are added here is part of the manager's logic. Board rows and the
 * separator are not built with the panel: the manager instantiates them from the two templates for
 * each leaderboard reply.
 */
using Halvex.Game.Art;
using Halvex.Game.Art.Hud;
using Halvex.Game.Runs;
using Halvex.Game.Scenes;
using Halvex.Game.Scenes.Menu;

namespace Halvex.Game.Economy;

/// <summary>
/// The tournament panel: its first three children are the leaderboard view, the not-enough-Dravas view
/// and the join view, then the tabs, the tutorial and the close button. Rows come from a template.
/// </summary>
internal static class LeaderboardPanelBuild
{
    /// <summary>
    /// With the list's spacing of 2, twelve rows take 12 × 40 + 11 × 2 = 502 of the container's 540
    /// units; a thirteenth brings that to 544.
    /// </summary>
    public const float RowHeight = 40f;

    /// <summary>
    /// Returns the manager already attached to the panel, which is still inactive and also stored
    /// in the controller's LeaderboardPanel; showing it is left to the caller or controller.
    /// </summary>
    public static LeaderboardManager Build(Transform canvas, PlayfabGameController c)
    {
        var shade = UiBuild.Image("LeaderboardPanel", canvas, null, Paint.Ink.WithAlpha(0.97f), Vector2.Zero, Vector2.Zero, Vector2.Zero, stretch: true, raycast: true);
        var panel = shade.GameObject;
        panel.SetActive(false);
        // Created on its own before it belongs to any object, so the buttons below can bind to its
        // methods and its fields can be filled while the views are built.
        var manager = new LeaderboardManager();

        // 0: the leaderboard view.
        var board = PanelKit.Group("LeaderboardView", panel.Transform);
        UiBuild.Label("Title", board.Transform, "TOURNAMENT", new(0.5f, 0f), new(0, 120), new(500, 50), 38, color: Paint.NeonLime);
        UiBuild.Label("ResetCaption", board.Transform, "Resets in", new(0.5f, 0f), new(-150, 172), new(160, 34), 22, color: HudArt.Text.WithAlpha(0.8f));
        // The starting texts use the same format the countdown writes: two digits, with " :" after
        // all but the seconds. With 2 days, 3 hours, 4 minutes and 5 seconds left, the four labels
        // read "02 :", "03 :", "04 :" and "05". They stay at zero for a statistic that has no
        // reset.
        manager.daysText = UiBuild.Label("daysText", board.Transform, "00 :", new(0.5f, 0f), new(-30, 172), new(70, 34), 24, color: Paint.NeonYellow);
        manager.HoursText = UiBuild.Label("HoursText", board.Transform, "00 :", new(0.5f, 0f), new(40, 172), new(70, 34), 24, color: Paint.NeonYellow);
        manager.MinutesText = UiBuild.Label("MinutesText", board.Transform, "00 :", new(0.5f, 0f), new(110, 172), new(70, 34), 24, color: Paint.NeonYellow);
        manager.SecondsText = UiBuild.Label("SecondsText", board.Transform, "00", new(0.5f, 0f), new(180, 172), new(60, 34), 24, color: Paint.NeonYellow);
        var list = MenuUi.Card("LeaderboardList", board.Transform, new(0.5f, 0f), new(0, 214), new(510, 560), Paint.NeonLime, raycast: false);
        var container = UiBuild.Box("leaderboardContainer", list.Transform, new(0.5f, 0f), new(0, 10), new(490, 540));
        // AddRow sets no position, so the layout group places the rows in the order they are
        // added, which is the order of the reply.
        container.AddComponent<VerticalLayoutGroup>(v => v.Spacing = 2f);
        manager.leaderboardContainer = container.Transform;
        // Belongs to the list card and not to the container, because ClearRows removes every child
        // of the container. An enrolled reply switches it on and a successful top list switches it
        // off.
        manager.loading = UiBuild.Label("loading", list.Transform, "Loading...", new(0.5f, 0.5f), Vector2.Zero, new(300, 50), 28, color: Paint.NeonCyan).GameObject;
        manager.loading.SetActive(false);
        var proof = UiBuild.Label("ProofText", board.Transform, RunUploads.AwaitingProofText, new(0.5f, 0f), new(0, 760), new(480, 24), 20, color: Paint.NeonCyan);
        proof.GameObject.AddComponent<ProofNotice>(n => n.Label = proof);
        PanelKit.FitCaption(MenuUi.Button("PlayTournament", board.Transform, "PLAY (120 s)", new(0.5f, 0f), new(0, 786), new(300, 64), manager.PlayTournament, Paint.NeonLime, 30));
        board.SetActive(false);

        // 1: not enough Dravas.
        var poor = PanelKit.Group("NotEnoughDravaView", panel.Transform);
        UiBuild.Label("Title", poor.Transform, "NOT ENOUGH DRAVA", new(0.5f, 0f), new(0, 300), new(500, 50), 36, color: Paint.NeonRed);
        // Left empty here; OnEnrolment writes the required amount when it picks this view, for
        // example for a balance of 7 against the required 10.
        manager.DravaRequiredText = UiBuild.Label("DravaRequiredText", poor.Transform, "", new(0.5f, 0f), new(0, 370), new(480, 90), 26);
        manager.DravaRequiredText.Wrap = true;
        UiBuild.Label("Hint", poor.Transform, "Every finished level earns 1 DRAVA.", new(0.5f, 0f), new(0, 470), new(480, 40), 22, color: HudArt.Text.WithAlpha(0.8f));
        poor.SetActive(false);

        // 2: join.
        var join = PanelKit.Group("JoinView", panel.Transform);
        UiBuild.Label("Title", join.Transform, "JOIN THE TOURNAMENT", new(0.5f, 0f), new(0, 300), new(500, 50), 34, color: Paint.NeonCyan);
        manager.RewardInfoText = UiBuild.Label("RewardInfoText", join.Transform, "", new(0.5f, 0f), new(0, 370), new(480, 90), 26);
        manager.RewardInfoText.Wrap = true;
        // The 10 is plain text here, on the button below and in the tutorial page, while the
        // amount charged is LeaderboardManager.JoiningFee. A change of fee has to be made in all
        // of these.
        UiBuild.Label("Fee", join.Transform, "Entry fee: 10 DRAVA", new(0.5f, 0f), new(0, 470), new(480, 40), 24, color: Paint.NeonYellow);
        PanelKit.FitCaption(MenuUi.Button("EnrollTournament", join.Transform, "JOIN FOR 10 DRAVA", new(0.5f, 0f), new(0, 530), new(380, 72), manager.EnrollTournament, Paint.NeonMagenta, 30));
        join.SetActive(false);

        var tabs = new (string Name, string Caption, string Value)[] { ("ShowTournamentDaily", "DAILY", "daily"), ("ShowTournamentWeekly", "WEEKLY", "weekly"), ("ShowTournamentMonthly", "MONTHLY", "monthly") };
        for (var i = 0; i < tabs.Length; i++)
        {
            // Copied per turn because the lambda runs later: the loop variable is shared, and
            // after the loop it is 3, past the end of the tabs. The value must be one that
            // TournamentTypes.TryFromTab accepts, or ShowTournament only logs an error.
            var value = tabs[i].Value;
            // Steps of 170 from -170 put the tabs at -170, 0 and 170; at a width of 160 that
            // leaves 10 between them.
            PanelKit.FitCaption(MenuUi.Button(tabs[i].Name, panel.Transform, tabs[i].Caption, new(0.5f, 0f), new(-170 + i * 170, 40), new(160, 60), () => manager.ShowTournament(value), Paint.NeonCyan, 24));
        }

        // After the three views, so their places among the panel's children stay 0, 1 and 2.
        var hint = UiBuild.Label("TournamentHint", panel.Transform, TournamentHint.ChooseText, new(0.5f, 0f), new(0, 400), new(460, 120), 26, color: HudArt.Text.WithAlpha(0.85f));
        hint.Wrap = true;
        // All three views start switched off and ShowView first runs on an enrolment reply, so a
        // newly opened panel shows none of them.
        panel.AddComponent<TournamentHint>(h =>
        {
            h.Hint = hint;
            h.Views = [board, poor, join];
        });

        var tutorial = UiBuild.Image("tutorial", panel.Transform, null, Paint.Ink.WithAlpha(0.92f), Vector2.Zero, Vector2.Zero, Vector2.Zero, stretch: true, raycast: true).GameObject;
        // The title takes child index 0, so the pages are children 1, 2 and 3, the indices
        // ShowTournament switches on and off. Anything inserted before them would shift the pages.
        UiBuild.Label("Title", tutorial.Transform, "TOURNAMENTS", new(0.5f, 0f), new(0, 240), new(500, 50), 38, color: Paint.NeonLime);
        var page = UiBuild.Label("Page1", tutorial.Transform,
            "Pay 10 DRAVA to join the daily, weekly or monthly tournament. Play 120 seconds and collect as many coins as you can. The top player wins the prize!",
            new(0.5f, 0f), new(0, 320), new(460, 260), 26);
        page.Wrap = true;
        UiBuild.Label("Page2", tutorial.Transform, "", new(0.5f, 0f), new(0, 320), new(460, 40), 24).GameObject.SetActive(false);
        UiBuild.Label("Page3", tutorial.Transform, "", new(0.5f, 0f), new(0, 320), new(460, 40), 24).GameObject.SetActive(false);
        // Only hides the tutorial. The tab tap that opened it returned before asking about
        // enrolment, so the next tab tap is the one that brings up a view.
        PanelKit.FitCaption(MenuUi.Button("Closetutorial", tutorial.Transform, "GOT IT", new(0.5f, 0f), new(0, 640), new(240, 64), () => tutorial.SetActive(false), Paint.NeonViolet, 28));
        tutorial.SetActive(false);
        manager.tutorial = tutorial;

        // Switching the panel off also reaches the manager's OnDisable, which clears isTimerActive
        // and so ends the countdown loop.
        PanelKit.FitCaption(MenuUi.Button("CloseLeaderboardPanel", panel.Transform, "Close", new(0.5f, 1f), new(0, -20), new(240, 60), () => panel.SetActive(false), Paint.NeonViolet, 28));

        manager.leaderboardScoreUI = RowTemplate();
        // Used only when the player's zero-based position is 10 or more: at position 10, rank 11,
        // the separator and a second copy of the player's row follow the top list.
        manager.footerUI = new Prefab("Separator", () =>
        {
            var go = new GameObject("Separator");
            go.AddComponent<UiRect>(r => r.Size = new(490, 18));
            go.AddComponent<Label>(l =>
            {
                l.Text = "• • •";
                l.FontSize = 18;
                l.Color = HudArt.Text.WithAlpha(0.6f);
            });
            return go;
        });
        // The manager must sit on the panel itself, since it finds the views as children of its
        // own Transform. Attaching it last means its fields are set before its life on the panel
        // begins.
        panel.AddComponent(manager);
        c.LeaderboardPanel = panel;
        return manager;
    }

    private static Prefab RowTemplate() => new("LeaderboardRow", () =>
    {
        var go = new GameObject("LeaderboardRow");
        go.AddComponent<UiRect>(r => r.Size = new(490, RowHeight));
        var bg = UiBuild.Image("dataBG", go.Transform, null, Paint.Night, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, stretch: true);
        var highlight = UiBuild.Image("selectedState", bg.Transform, null, Paint.NeonMagenta.WithAlpha(0.35f), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, stretch: true);
        highlight.GameObject.SetActive(false);
        // Must be on the template's root object: AddRow looks for it there and, without it,
        // returns null and leaves the row's texts unset.
        var row = go.AddComponent<LeaderboardUI>();
        row.dataBG = bg;
        row.selectedState = highlight.GameObject;
        row.rankText = UiBuild.Label("rankText", bg.Transform, "", new(0f, 0.5f), new(8, 0), new(60, 34), 22, TextAlign.MiddleLeft, Paint.NeonYellow);
        row.badgeImage = UiBuild.Image("badgeImage", bg.Transform, HudArt.Coin, Paint.NeonYellow, new(0f, 0.5f), new(62, 0), new(28, 28));
        row.badgeImage.GameObject.SetActive(false);
        // One sprite matches the only badge number GetTopPlayers sets, 0, given to the entry at
        // position 0.
        row.badgeSprites = [HudArt.Coin];
        row.nameText = UiBuild.Label("nameText", bg.Transform, "", new(0f, 0.5f), new(96, 0), new(250, 34), 22, TextAlign.MiddleLeft);
        row.scoreText = UiBuild.Label("scoreText", bg.Transform, "", new(1f, 0.5f), new(-10, 0), new(120, 34), 22, TextAlign.MiddleRight, Paint.NeonCyan);
        row.satsText = UiBuild.Label("satsText", bg.Transform, "", new(1f, 0.5f), new(-130, 0), new(0, 34), 18, TextAlign.MiddleRight);
        row.WatchRun = UiBuild.Button("Watch", bg.Transform, "WATCH", new(1f, 0.5f), new(-136, 0), new(74, 30), row.Watch);
        row.WatchRun.Color = Paint.NeonViolet;
        row.WatchRun.GameObject.SetActive(false);
        return go;
    });
}
