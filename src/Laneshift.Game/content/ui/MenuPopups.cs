using System.Numerics;
using Laneshift.Engine.Scene;
using Laneshift.Engine.UI;
using Laneshift.Game.Frontend;
using Laneshift.Game.Progress;

namespace Laneshift.Game.Content;

/// <summary>The buy popup: its price label and its two buttons. The scene that opens it gives the confirm button its action.</summary>
public readonly record struct BuyPopupParts(SceneObject Popup, Label Amount, UiButton Confirm, UiButton Cancel);

/// <summary>The exit popup and its two buttons.</summary>
public readonly record struct ExitPopupParts(SceneObject Popup, UiButton Quit, UiButton Cancel);

/// <summary>The popup manager of a menu scene and the popups it runs, wired together.</summary>
public readonly record struct PopupManagerParts(UIManager Manager, SceneObject Message, BuyPopupParts Buy, ExitPopupParts Exit);

/// <summary>
/// The popups of the menu scenes (front end, garage, theme screen), built hidden on a 1920 x 1080
/// canvas: the timed message, the buy popup and the exit popup. Each popup with buttons is a focus
/// scope with a safe default (CANCEL), so the keyboard reaches it as soon as it opens.
/// </summary>
public static class MenuPopups
{
    private static readonly Vector2 PopupButton = new(340f, 130f);

    /// <summary>
    /// A <see cref="UIManager"/> on its own object with the message, buy and exit popups under
    /// <paramref name="canvas"/>: QUIT quits the game, CANCEL closes its popup. Build it after
    /// the screen's own widgets, so the popups draw over them.
    /// </summary>
    public static PopupManagerParts AddPopupManager(Transform canvas)
    {
        var manager = new SceneObject("UIManager").AddComponent<UIManager>();
        var message = Message(canvas, manager);
        var buy = Buy(canvas, manager);
        var exit = Exit(canvas);
        manager.Exitpopup = exit.Popup;
        exit.Quit.OnClick.AddListener(Quit);
        exit.Cancel.OnClick.AddListener(() => manager.ResumeBtn(exit.Popup));
        return new PopupManagerParts(manager, message, buy, exit);
    }

    /// <summary>The message popup: a panel with the message and a price line; it lets the pointer through.</summary>
    public static SceneObject Message(Transform parent, UIManager manager)
    {
        var popup = new SceneObject("MessagePopup", parent);
        popup.AddComponent<UiRect>().Stretch();
        popup.AddComponent<UiGroup>().BlocksRaycasts = false;
        var panel = Widgets.PopupPanel("MessagePanel", popup.Transform, new Vector2(1100f, 300f));
        // Two lines of the message over the price line; a longer message wraps and shrinks to stay inside.
        manager.messageTxt = Widgets.Text("MessageText", panel, UiLayout.Centred(new Vector2(1000f, 150f), new Vector2(0f, 45f)),
            "", 56f, HudArt.Text, TextAlign.MiddleCenter, bold: true);
        manager.messageTxt.Wrap = true;
        manager.buyAmtClose = Widgets.Text("MessageAmount", panel, UiLayout.Centred(new Vector2(1000f, 70f), new Vector2(0f, -90f)),
            "", 46f, HudArt.Gold, TextAlign.MiddleCenter, bold: true);
        manager.closePop = popup;
        popup.SetActive(false);
        return popup;
    }

    /// <summary>The buy popup: a question, the price ("Amount: N"), BUY and CANCEL; CANCEL closes it.</summary>
    public static BuyPopupParts Buy(Transform parent, UIManager manager)
    {
        var popup = Widgets.Overlay("BuyPopup", parent);
        var panel = Widgets.PopupPanel("BuyPanel", popup.Transform, new Vector2(900f, 560f));
        Widgets.Text("BuyTitle", panel, UiLayout.Pinned(Anchors.Top, new Vector2(0f, -56f), new Vector2(800f, 110f)),
            "BUY IT?", 84f, HudArt.Accent, TextAlign.MiddleCenter, bold: true);
        var amount = Widgets.Text("BuyAmount", panel, UiLayout.Centred(new Vector2(800f, 90f), new Vector2(0f, 30f)),
            "Amount: 0", 52f, HudArt.Gold, TextAlign.MiddleCenter, bold: true);
        var confirm = Widgets.Button("BuyConfirmButton", panel, UiLayout.Centred(PopupButton, new Vector2(-200f, -150f)), HudArt.Green, "BUY");
        var cancel = Widgets.Button("BuyCancelButton", panel, UiLayout.Centred(PopupButton, new Vector2(200f, -150f)), HudArt.Blue, "CANCEL");
        cancel.Button.OnClick.AddListener(() => manager.ResumeBtn(popup));
        var keys = popup.AddComponent<UiFocusScope>();
        keys.DefaultButton = keys.CancelButton = cancel.Button;
        manager.BuyPop = popup;
        manager.buyAmountTxt = amount;
        popup.SetActive(false);
        return new BuyPopupParts(popup, amount, confirm.Button, cancel.Button);
    }

    /// <summary>The exit popup: "QUIT GAME?" with QUIT and CANCEL; the caller binds both.</summary>
    public static ExitPopupParts Exit(Transform parent)
    {
        var popup = Widgets.Overlay("ExitPopup", parent);
        var panel = Widgets.PopupPanel("ExitPanel", popup.Transform, new Vector2(920f, 560f));
        Widgets.Text("ExitTitle", panel, UiLayout.Pinned(Anchors.Top, new Vector2(0f, -56f), new Vector2(820f, 110f)),
            "QUIT GAME?", 84f, HudArt.Accent, TextAlign.MiddleCenter, bold: true);
        Widgets.Text("ExitMessage", panel, UiLayout.Centred(new Vector2(800f, 90f), new Vector2(0f, 30f)),
            "Do you really want to leave the road?", 42f, HudArt.Text, TextAlign.MiddleCenter);
        var quit = Widgets.Button("QuitButton", panel, UiLayout.Centred(PopupButton, new Vector2(-200f, -150f)), HudArt.Red, "QUIT");
        var cancel = Widgets.Button("CancelButton", panel, UiLayout.Centred(PopupButton, new Vector2(200f, -150f)), HudArt.Blue, "CANCEL");
        var keys = popup.AddComponent<UiFocusScope>();
        keys.DefaultButton = keys.CancelButton = cancel.Button;
        popup.SetActive(false);
        return new ExitPopupParts(popup, quit.Button, cancel.Button);
    }

    /// <summary>QUIT of a menu's exit popup: the game closes at the end of the frame, after the click.</summary>
    private static void Quit()
    {
        Engine.Hosting.App.Quit();
        AudioManager.PlayButtonClick();
    }
}
