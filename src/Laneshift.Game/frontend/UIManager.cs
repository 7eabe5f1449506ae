using System.Globalization;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Input;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Timing;
using Laneshift.Engine.UI;
using Laneshift.Game.Progress;

namespace Laneshift.Game.Frontend;

/// <summary>
/// The popup manager of a menu scene: a message popup that closes itself after a second, the
/// price line of the buy popup, the exit popup on the back key, and small show, hide and toggle
/// operations for other popups. Senders reach the message popup through <see cref="purchasePopup"/>.
/// One per scene; while it runs the time scale is put back to 1 every frame.
/// </summary>
public sealed class UIManager : Component
{
    public delegate void PurchasePopupCall(string str, int amt);

    private const int MessageMilliseconds = 1000;
    private const string TimeScaleLine = "Time scale 1";

    /// <summary>The registered popup manager of the current scene.</summary>
    public static UIManager? instance { get => GameState.Current.popups; set => GameState.Current.popups = value; }

    public SceneObject? BuyPop;
    /// <summary>The message popup.</summary>
    public SceneObject? closePop;
    public Label? messageTxt;
    /// <summary>The buy popup's price label.</summary>
    public Label? buyAmountTxt;
    /// <summary>The message popup's price line, shown only with an amount.</summary>
    public Label? buyAmtClose;
    /// <summary>The message notification; every enabled popup manager listens. Empty while none is enabled.</summary>
    public static PurchasePopupCall? purchasePopup { get => GameState.Current.purchasePopup; set => GameState.Current.purchasePopup = value; }
    public SceneObject? Exitpopup;

    private PurchasePopupCall? _message;

    protected override void OnEnabled()
    {
        _message ??= BuyCarMessage;
        purchasePopup += _message;
    }

    protected override void OnDisabled() => purchasePopup -= _message;

    protected override void OnFirstFrame()
    {
        if (instance != null && instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        instance = this;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void OnFrame()
    {
        if (InputDevices.Current.BackKeyPressed) ExitPopup();
        GameTime.Scale = 1f;
        Log.Info(TimeScaleLine);
    }

    /// <summary>Shows a message for one second, with a price line when <paramref name="amt"/> is not 0.</summary>
    public async void BuyCarMessage(string str, int amt)
    {
        if (closePop == null || messageTxt == null)
        {
            Log.Error("closePop or messageTxt is not assigned!");
            return;
        }
        closePop.SetActive(true);
        messageTxt.Text = str;
        if (buyAmtClose != null)
        {
            if (amt != 0)
            {
                buyAmtClose.SceneObject.SetActive(true);
                buyAmtClose.Text = "Buy Amount " + amt.ToString(CultureInfo.InvariantCulture);
            }
            else buyAmtClose.SceneObject.SetActive(false);
        }
        await Delay(MessageMilliseconds);
        if (closePop != null) closePop.SetActive(false);
        Log.Info("Popup closed.");
    }

    /// <summary>Labels the buy popup with the price.</summary>
    public void SetBuyAmount(int amt)
    {
        if (buyAmountTxt != null) buyAmountTxt.Text = "Amount: " + amt.ToString(CultureInfo.InvariantCulture);
    }

    public void EnableUI(SceneObject? uiElement)
    {
        if (uiElement == null)
        {
            Log.Info("Ui element is NULL can't ENABLE");
            return;
        }
        uiElement.SetActive(true);
    }

    public void DisableUI(SceneObject? uiElement)
    {
        if (uiElement == null)
        {
            Log.Info("Ui element is NULL can't DISABLE");
            return;
        }
        uiElement.SetActive(false);
    }

    /// <summary>Flips the element's own active flag; a missing element is ignored.</summary>
    public void ToggleUI(SceneObject? uiElement)
    {
        if (uiElement != null) uiElement.SetActive(!uiElement.ActiveSelf);
    }

    /// <summary>Shows the exit popup and pauses (until this manager's next frame sets the time scale back). Also the back key.</summary>
    public void ExitPopup()
    {
        if (Exitpopup != null) Exitpopup.SetActive(true);
        GameTime.Scale = 0f;
    }

    public void RestartGame(int sceneIndex)
    {
        AudioManager.PlayButtonClick();
        MenuScenes.Load(sceneIndex);
    }

    public void ResumeBtn(SceneObject? screen)
    {
        if (screen != null) screen.SetActive(false);
        GameTime.Scale = 1f;
        AudioManager.PlayButtonClick();
    }
}
