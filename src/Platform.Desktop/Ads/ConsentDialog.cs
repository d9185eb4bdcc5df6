/*
 * Asks the user for consent in a full-screen dialog and hands the result to a callback. Open
 * claims the network's full-screen place, lays a blocker over the game and shows the choices page.
 * Button taps, TapClose and outside callers all go through Choose, which either swaps in the
 * manage page or ends in Finish. Finish tears the dialog down, gives the place back and reports
 * the answer. The nullable fields hold the state: root marks an open dialog, and the toggles mark
 * the manage page.
 */
using Engine.Core;
using Engine.Mathematics;
using Engine.UI;

namespace Platform.Desktop.Ads;

/// <summary>
/// A consent dialog over the game: a title, what is asked, and three answers (accept, manage, reject).
/// "Manage options" turns the dialog into two switches and a confirm button.
/// </summary>
public sealed class ConsentDialog : ISimulatedScreen
{
    private static readonly Vector2 Middle = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);

    private readonly SimulatedAdNetwork network;
    private readonly Action<ConsentAnswer> onAnswer;
    /// <summary>
    /// Set by Open once the full-screen place is taken and cleared by Finish; Choose does nothing
    /// while it is null.
    /// </summary>
    private SceneObject? root;
    private SceneObject? page;
    /// <summary>
    /// Both toggles are set together by ShowManage and are null on the choices page, which is how
    /// IsManaging tells the pages apart.
    /// </summary>
    private Toggle? personalised;
    private Toggle? measurement;

    internal ConsentDialog(SimulatedAdNetwork network, string title, string body, Action<ConsentAnswer> onAnswer)
    {
        this.network = network;
        this.onAnswer = onAnswer;
        Title = title;
        Body = body;
    }

    public string Title { get; }

    public string Body { get; }

    /// <summary>The manage page with its switches is showing.</summary>
    public bool IsManaging => personalised != null;

    internal bool Open()
    {
        // When the place is refused, nothing is built and the callback does not run, so the caller
        // must act on the false result.
        if (!network.TakeFullScreen(this))
        {
            return false;
        }
        root = network.Overlay.Blocker("ConsentDialog", new Color(0, 0, 0, 0.6f));
        ShowChoices();
        return true;
    }

    /// <summary>Answers as the user's tap on that button would (on the manage page, "Manage" confirms the switches).</summary>
    public void Choose(ConsentChoice choice)
    {
        if (root == null)
        {
            return;
        }
        switch (choice)
        {
            case ConsentChoice.Accept:
                Finish(new ConsentAnswer(true, true));
                break;
            case ConsentChoice.Reject:
                Finish(new ConsentAnswer(false, false));
                break;
            // This guarded case must stay ahead of the plain Manage case: the first Manage opens
            // the switches, the second confirms them.
            case ConsentChoice.Manage when IsManaging:
                Finish(new ConsentAnswer(personalised!.IsOn, measurement!.IsOn));
                break;
            case ConsentChoice.Manage:
                ShowManage();
                break;
        }
    }

    /// <summary>The dialog has no close button of its own: a close counts as a reject.</summary>
    public void TapClose() => Choose(ConsentChoice.Reject);

    private SceneObject Panel()
    {
        // Only the old panel goes when pages change; the blocker under root stays, so the game
        // remains covered.
        page?.Destroy();
        Image panel = AdOverlay.Box(root!, "Panel", Middle, Vector2.Zero, new Vector2(620, 760), AdOverlay.Paper, raycast: true);
        page = panel.SceneObject;
        AdOverlay.Box(page, "Bar", Top, Vector2.Zero, new Vector2(620, 16), AdOverlay.Accent);
        AdOverlay.Label(page, "Title", Title, Top, new Vector2(0, -50), new Vector2(560, 70), 42, AdOverlay.Ink, bold: true);
        return page;
    }

    private void ShowChoices()
    {
        personalised = null;
        measurement = null;
        SceneObject panel = Panel();
        AdOverlay.Label(panel, "Body", Body, Top, new Vector2(0, -140), new Vector2(540, 260), 28, AdOverlay.Ink, TextAlignment.UpperLeft);
        // Buttons stack upwards from the bottom edge: with a height of 86, offsets 40, 145 and 250
        // leave gaps of 19.
        var bottom = new Vector2(0.5f, 0);
        AdOverlay.ButtonBox(panel, "Accept", "Accept", bottom, new Vector2(0, 250), new Vector2(520, 86), AdOverlay.Accent, Color.White, 32, () => Choose(ConsentChoice.Accept));
        AdOverlay.ButtonBox(panel, "Manage", "Manage options", bottom, new Vector2(0, 145), new Vector2(520, 86), Color.FromBytes(0xD8, 0xD4, 0xCA), AdOverlay.Ink, 32, () => Choose(ConsentChoice.Manage));
        AdOverlay.ButtonBox(panel, "Reject", "Reject", bottom, new Vector2(0, 40), new Vector2(520, 86), AdOverlay.Ink, Color.White, 32, () => Choose(ConsentChoice.Reject));
    }

    private void ShowManage()
    {
        SceneObject panel = Panel();
        AdOverlay.Label(panel, "Body", "Choose what you allow:", Top, new Vector2(0, -120), new Vector2(540, 50), 28, AdOverlay.Ink, TextAlignment.MiddleLeft);
        personalised = Switch(panel, "Personalised", "Personalised ads", -200);
        measurement = Switch(panel, "Measurement", "Ad measurement", -310);
        AdOverlay.ButtonBox(panel, "Confirm", "Confirm choices", new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(520, 86), AdOverlay.Accent, Color.White, 32, () => Choose(ConsentChoice.Manage));
    }

    private static Toggle Switch(SceneObject panel, string name, string caption, float y)
    {
        // The caption spans x from -260 to 140 and the box from 185 to 255, both inside the
        // panel's half width of 310.
        AdOverlay.Label(panel, name + "Caption", caption, Top, new Vector2(-60, y), new Vector2(400, 70), 30, AdOverlay.Ink, TextAlignment.MiddleLeft);
        Image box = AdOverlay.Box(panel, name, Top, new Vector2(220, y), new Vector2(70, 70), Color.FromBytes(0xD8, 0xD4, 0xCA), raycast: true);
        Image check = AdOverlay.Box(box.SceneObject, "Check", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44, 44), AdOverlay.Accent);
        Toggle toggle = box.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = box;
        toggle.Graphic = check;
        // Switches start off, so confirming without touching them gives the same answer as Reject.
        toggle.IsOn = false;
        return toggle;
    }

    private void Finish(ConsentAnswer answer)
    {
        // State is cleared and the place released before the callback runs, so a Choose call made
        // from the callback returns early instead of answering twice.
        root!.Destroy();
        root = null;
        page = null;
        personalised = null;
        measurement = null;
        network.ReleaseFullScreen(this);
        onAnswer(answer);
    }
}

/// <summary>What the user allowed in a consent dialog.</summary>
public sealed record ConsentAnswer(bool PersonalisedAds, bool Measurement);
