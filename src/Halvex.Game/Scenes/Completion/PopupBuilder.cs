using Halvex.Game.Art;
using Halvex.Game.Art.Hud;
using Halvex.Game.Hud;

namespace Halvex.Game.Scenes.Completion;

/// <summary>
/// The two message popups on their own top canvas: type 0 a short note near the bottom that goes away
/// by itself (or on a tap), type 1 a message box with an OK button.
/// </summary>
internal static class PopupBuilder
{
    /// <summary>Over every panel of the scene but under the loading screen (100).</summary>
    public const int CanvasOrder = 85;

    public static Toast Build()
    {
        var canvas = UiBuild.Canvas("PopupCanvas", CanvasOrder).Transform;

        var note = UiBuild.Image("ToastUI", canvas, HudArt.Panel, Color.White, new(0.5f, 1f), new(0, -120), new(460, 84), raycast: true);
        var noteText = UiBuild.Label("Message", note.Transform, "", new(0.5f, 0.5f), Vector2.Zero, new(430, 70), 26);
        noteText.Wrap = true;
        var noteUi = note.GameObject.AddComponent<ToastUI>(t => t._infoMessage = noteText);
        note.GameObject.AddComponent<Button>(b => b.Color = Color.Clear).AddListener(noteUi.Close);
        note.GameObject.AddComponent<PopupAutoHide>();
        note.GameObject.SetActive(false);

        var box = UiBuild.Image("PopUpUI", canvas, null, Paint.Ink.WithAlpha(0.7f), Vector2.Zero, Vector2.Zero, Vector2.Zero, stretch: true, raycast: true);
        var card = UiBuild.Image("Card", box.Transform, HudArt.Panel, Color.White, new(0.5f, 0.5f), Vector2.Zero, new(460, 300));
        var boxText = UiBuild.Label("Message", card.Transform, "", new(0.5f, 0f), new(0, 40), new(410, 150), 30);
        boxText.Wrap = true;
        var boxUi = box.GameObject.AddComponent<ToastUI>(t => t._infoMessage = boxText);
        UiBuild.Button("OkButton", card.Transform, "OK", new(0.5f, 1f), new(0, -30), new(200, 70), boxUi.Close);
        var boxAnimator = card.GameObject.AddComponent<Animator>(a => a.UnscaledTime = true);
        boxAnimator.State("open", true, new TweenClip(0.3f, TweenLoop.Once, Ease.OutBack).Scale(0.7f, 1f));
        box.GameObject.SetActive(false);

        var controllerObject = new GameObject("ToastUIController");
        var controller = controllerObject.AddComponent<ToastUIController>(c =>
        {
            c.toastUI = noteUi;
            c.PopUpUI = boxUi;
        });
        return controllerObject.AddComponent<Toast>(t => t.ToastUIController = controller);
    }
}
