/*
 * Plays the consent, review and message dialogs inside a GameFixture, which runs the game step by
 * step and takes taps and keys as injected input. A typical test opens a dialog, taps its buttons,
 * steps the game so the input is handled, then checks the dialog's own state and what UserDataUtil
 * holds. Tests about a restart keep the data folder of one fixture and start a second fixture on
 * it. Links go to an injected urlOpener, so a test can record an address or make the opening fail.
 * Settings such as DialogSettings.Current are static, so they are changed only after the fixture
 * has been built.
 */
using System.Numerics;
using Tolvane.Engine.App;
using Tolvane.Engine.Core;
using Tolvane.Engine.Inputs;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.UI;
using Tolvane.Game.Data;
using Tolvane.Game.Flow;
using Tolvane.Game.Foundation;
using Tolvane.Game.Kit;
using Tolvane.Game.Services;
using Tolvane.Game.Ui;
using static Tolvane.Game.Flow.GameLogicSeparated;

namespace Tolvane.Game.Tests.ui;

/// <summary>The consent, review and message dialogs as a player meets them, through taps on their buttons.</summary>
public sealed class DialogTests
{
    /// <summary>
    /// The levels here share this one text, because the dialogs are under test and the play behind
    /// them only has to load.
    /// </summary>
    private const string OneShape = "test\nBasin 0 0\n";

    private static Dictionary<int, string> Levels(params int[] levels) => levels.ToDictionary(l => l, _ => OneShape);

    /// <summary>
    /// Reaches the consent dialog the way a player does. The gear comes first because the privacy
    /// button stands in the row it unfolds, so the row must be folded on entry: a gear tap on an
    /// open row would close it. The fixture must also be in a region where consent applies. The
    /// dialog returned is in its reopened form, which has a close button and an OK that works from
    /// the start.
    /// </summary>
    private static GDPRConsentDialog OpenConsentFromIdle(GameFixture f)
    {
        f.TapOn(f.Content.idleUI!.m_SettingButton!);
        f.TapOn(f.Content.idleUI.m_PrivacyPolicyButton!);
        // A missing dialog fails with a readable message here rather than as a null reference
        // further down.
        GDPRConsentDialog dialog = f.Main.m_GDPRConsentDialog ?? throw new Xunit.Sdk.XunitException("no consent dialog");
        Assert.True(dialog.IsShowing && dialog.IsReopened);
        return dialog;
    }

    [Theory]
    [InlineData(ConsentRegion.Consent, true)]
    [InlineData(ConsentRegion.None, false)]
    public void The_privacy_entry_is_offered_only_where_consent_applies(ConsentRegion region, bool offered)
    {
        AdSettings ads = AdSettings.Off();
        // The region goes into the settings before the fixture is built from them, so the idle
        // screen knows it when the row is unfolded.
        ads.ConsentRegion = region;
        using var f = new GameFixture(levels: Levels(1), ads: ads);
        f.Step(5);
        f.TapOn(f.Content.idleUI!.m_SettingButton!);
        Assert.Equal(offered, f.Content.idleUI.m_PrivacyPolicyButton!.GameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// The columns are the flag stored beforehand, the actions separated by spaces, the expected
    /// result and the flag stored afterwards. The box starts as the stored flag and each "tick"
    /// flips it: with true stored, "tick ok" clears the box and confirms that, giving Declined and
    /// a stored false.
    /// </summary>
    public static TheoryData<bool, string, GDPRConsentResult, bool> ReopenedCases => new()
    {
        { false, "tick ok", GDPRConsentResult.Accepted, true },
        { true, "tick ok", GDPRConsentResult.Declined, false },   // withdrawn: untick, OK
        { true, "close", GDPRConsentResult.Unchanged, true },
        { false, "tick close", GDPRConsentResult.Unchanged, false }, // a tick not confirmed changes nothing
        { true, "tick escape", GDPRConsentResult.Unchanged, true },
    };

    [Theory]
    [MemberData(nameof(ReopenedCases))]
    public void Consent_reopened_from_the_idle_screen_is_given_withdrawn_or_left_and_the_answer_survives_a_restart(
        bool stored, string actions, GDPRConsentResult expected, bool storedAfter)
    {
        string dir;
        // KeepData leaves the folder on disk when this fixture is disposed; without it the second
        // fixture would have no saved answer to read.
        using (var f = new GameFixture(levels: Levels(1, 2)) { KeepData = true })
        {
            dir = f.DataDir;
            // Set before the dialog opens, since the dialog takes its starting tick from the
            // stored flag.
            UserDataUtil.SetGDPRConsented(stored);
            GDPRConsentDialog dialog = OpenConsentFromIdle(f);
            Assert.Equal(stored, dialog.m_bAccepted);
            Assert.True(dialog.m_OkButton!.Interactable); // a reopened dialog's OK confirms either answer
            foreach (string action in actions.Split(' '))
            {
                switch (action)
                {
                    case "tick": f.TapOn(dialog.m_AcceptButton!); break;
                    case "ok": f.TapOn(dialog.m_OkButton!); break;
                    case "close": f.TapOn(dialog.m_CloseButton!); break;
                    case "escape":
                        // The key is held for one step and released for another, so the press is
                        // seen and no held key is left over for a later action.
                        f.Input.SetKey(Key.Escape, true);
                        f.Step();
                        f.Input.SetKey(Key.Escape, false);
                        f.Step();
                        break;
                }
            }
            Assert.Equal(expected, dialog.Result);
            Assert.False(dialog.IsShowing);
            Assert.Equal(storedAfter, UserDataUtil.GetGDPRConsented());
            Assert.Equal(GameState.WaitingToStart, f.State); // no tap on the dialog reached the start button
        }
        // The flag set at the top of the test lives only in memory, so an Unchanged case reads
        // false after the restart. The row { true, "close" } holds true in the first game and
        // false in this one, while "tick ok" from false reads true in both.
        using var again = new GameFixture(levels: Levels(1, 2), dataDir: dir);
        // An answer given here is saved at once; a stored flag nobody changed was never written.
        Assert.Equal(expected is GDPRConsentResult.Unchanged ? false : storedAfter, UserDataUtil.GetGDPRConsented());
    }

    [Fact]
    public void The_first_asking_offers_decline_and_ok_needs_the_tick_and_each_answer_is_reported_once()
    {
        using var f = new GameFixture(levels: Levels(1, 2));
        GDPRConsentDialog dialog = GDPRConsentDialog.Create();
        var answers = new List<bool>();
        dialog.Show(answers.Add);
        // The second callback stores the opposite of what it hears, which makes the two listeners
        // distinguishable in one list.
        dialog.Show(a => answers.Add(!a)); // shown again while open: both hear the one answer
        f.Step();
        Assert.True(dialog.m_DeclineButton!.GameObject.ActiveInHierarchy);
        Assert.False(dialog.m_CloseButton!.GameObject.ActiveInHierarchy);
        Assert.False(dialog.m_OkButton!.Interactable);
        // A tap on the disabled OK must neither answer nor close the dialog.
        f.TapOn(dialog.m_OkButton);
        Assert.True(dialog.IsShowing);

        f.TapOn(dialog.m_AcceptButton!);
        Assert.True(dialog.m_OkButton.Interactable && dialog.m_Check!.ActiveSelf);
        f.TapOn(dialog.m_AcceptButton!);
        Assert.False(dialog.m_OkButton.Interactable || dialog.m_Check.ActiveSelf); // unticking disables OK again

        f.TapOn(dialog.m_DeclineButton);
        // The handlers are called directly because a closed dialog can no longer be tapped. An
        // answer already given must not be reported again.
        dialog.OnOKClick();
        dialog.OnDeclineClick();
        // Declining reports false: the first listener adds false, the second adds its inverse,
        // true. The order shows that listeners are called as they were registered, and two entries
        // show that each was called once.
        Assert.Equal([false, true], answers);
        Assert.Equal(GDPRConsentResult.Declined, dialog.Result);
        Assert.False(UserDataUtil.GetGDPRConsented()); // the dialog reports; the one who asked stores

        // A player who consented before sees the box ticked and OK ready; OK twice answers once.
        UserDataUtil.SetGDPRConsented(true);
        // Emptied so that the list holds only what the second asking reports.
        answers.Clear();
        dialog.Show(answers.Add);
        f.Step();
        Assert.True(dialog.m_bAccepted && dialog.m_OkButton.Interactable);
        f.TapOn(dialog.m_OkButton);
        dialog.OnOKClick();
        Assert.Equal([true], answers);
        Assert.Equal(GDPRConsentResult.Accepted, dialog.Result);
    }

    [Fact]
    public async Task Escape_at_the_first_asking_declines_and_the_awaitable_form_reports_it()
    {
        using var f = new GameFixture(levels: Levels(1, 2));
        GDPRConsentDialog dialog = GDPRConsentDialog.Create();
        // The task is not awaited yet. It completes only while the game is stepped, so awaiting it
        // here would wait without end.
        Task<GDPRConsentResult> answer = dialog.ShowAsync();
        f.Step();
        f.Input.SetKey(Key.Escape, true);
        f.Step();
        f.Input.SetKey(Key.Escape, false);
        // Stepping goes on until the answer is in, with a small limit so that a lost answer fails
        // the test instead of hanging it.
        Assert.True(f.StepUntil(() => answer.IsCompleted, 5));
        Assert.Equal(GDPRConsentResult.Declined, await answer);
    }

    [Fact]
    public void The_privacy_link_and_the_review_submit_open_their_addresses_in_the_browser()
    {
        var opened = new List<string>();
        // The opener records addresses in the order they are asked for, and no browser is started.
        using var f = new GameFixture(levels: Levels(1, 2), urlOpener: opened.Add);
        // The shipped build has no web page for the policy (its notice ships in content/); a build with one opens it.
        DialogSettings.Current.privacyPolicyUrl = "https://tolvane.invalid/privacy";
        GDPRConsentDialog consent = OpenConsentFromIdle(f);
        f.TapOn(consent.m_PrivacyPolicyButton!);
        Assert.True(consent.IsShowing); // reading the policy does not answer

        ReviewDialog review = f.Content.m_ReviewDialog!;
        // The consent dialog is closed first so that the taps below reach the review dialog.
        consent.OnCloseClick();
        review.Show();
        f.Step();
        // Submit waits for a rating; the star tapped next is what enables it.
        Assert.False(review.m_SubmmitButton!.Interactable);
        f.TapOn(review.m_Stars[0].GetComponent<Button>()!); // one star goes to the store as five would
        Assert.Equal([ReviewDialog.LIT, ReviewDialog.GREY, ReviewDialog.GREY, ReviewDialog.GREY, ReviewDialog.GREY], review.m_Stars.Select(s => s.Color));
        f.TapOn(review.m_SubmmitButton);
        Assert.False(review.IsShowing);

        DialogSettings settings = DialogSettings.Current;
        // The policy address comes first because its link was tapped first. The store address ends
        // in the configured package id.
        Assert.Equal([settings.privacyPolicyUrl, "https://play.google.com/store/apps/details?id=" + settings.storePackageId], opened);
    }

    [Fact]
    public void Without_a_web_page_the_privacy_link_shows_the_shipped_notice_which_scrolls_and_closes()
    {
        var opened = new List<string>();
        using var f = new GameFixture(levels: Levels(1, 2), urlOpener: opened.Add);
        GDPRConsentDialog consent = OpenConsentFromIdle(f);
        f.TapOn(consent.m_PrivacyPolicyButton!);
        // privacyPolicyUrl is left as the fixture has it, so the link has no address to open and
        // turns to the notice.
        Assert.Empty(opened);
        PrivacyNotice notice = consent.Notice!;
        Assert.True(notice.IsShowing);
        // Line breaks become spaces, so a phrase that is split over two lines of the notice is
        // still found.
        string body = notice.Body!.Text.Replace('\n', ' ');
        foreach (string said in new[] { "settings.json", "advertising id", "never leave this computer", "delete the data folder" })
            Assert.Contains(said, body, StringComparison.Ordinal);
        // The copy button belongs to the case where an address could not be opened; here there is
        // no address to copy.
        Assert.Null(notice.CopyButton);

        // Longer than its view: a drag up over the text shows more of it.
        RectTransform content = notice.Scroll!.Content!;
        RectF view = notice.Scroll.Viewport!.GetScreenRect();
        // A precondition: if the text fitted its view, the drag below could not scroll and would
        // prove nothing.
        Assert.True(content.Rect.Height > notice.Scroll.Viewport.Rect.Height, "the notice fits without scrolling");
        float before = content.AnchoredPosition.Y;
        Vector2 middle = view.Center;
        f.Input.PointerDownAt(middle);
        f.Step();
        // Ten moves of 20 carry the pointer 200 upwards, with a step after each so the scroll view
        // sees a drag and not a single jump. Input y grows upwards. The check below asks for just
        // over 50 of it.
        for (int i = 0; i < 10; i++)
        {
            f.Input.MoveTo(middle + new Vector2(0f, 20f * (i + 1)));
            f.Step();
        }
        f.Input.PointerUp();
        f.Step(3);
        Assert.True(content.AnchoredPosition.Y > before + 50f, "the drag did not scroll the notice");

        // Escape puts the notice away and leaves the consent question as it was.
        f.Input.TapKey(Key.Escape);
        f.Step(2);
        // The notice is destroyed on closing, not merely hidden. The same key press must not also
        // reach the consent dialog underneath, where it would count as leaving.
        Assert.True(notice.IsDestroyed);
        Assert.True(consent.IsShowing);
    }

    [Fact]
    public void An_address_the_desktop_cannot_open_is_shown_with_a_copy_button()
    {
        // A throwing opener plays the part of a desktop without a browser. The exception must be
        // caught on the way, since the test expects the notice instead.
        using var f = new GameFixture(levels: Levels(1, 2), urlOpener: _ => throw new InvalidOperationException("no xdg-open"));
        var window = new Tolvane.Game.Tests.game.FakeWindow();
        // The fake window has to be in place before the copy button is tapped, as the copied text
        // is read back from its clipboard.
        f.Engine.Window = window;
        const string address = "https://tolvane.invalid/privacy";
        DialogSettings.Current.privacyPolicyUrl = address;
        GDPRConsentDialog consent = OpenConsentFromIdle(f);
        f.TapOn(consent.m_PrivacyPolicyButton!);
        PrivacyNotice notice = consent.Notice!;
        Assert.Equal(address, notice.AddressLabel!.Text);
        f.TapOn(notice.CopyButton!);
        Assert.Equal(address, window.Clipboard);
        // The button's own label changes to the copied message, which is how the player learns
        // that the copy worked.
        Assert.Equal(Language.Get("privacy_copied"), notice.CopyButton!.GameObject.Find("Text")!.GetComponent<Label>()!.Text);
    }

    [Theory]
    [InlineData(SystemLanguage.German, "Tolvane speichert")]
    [InlineData(SystemLanguage.Spanish, "Tolvane keeps")] // no Spanish notice: the English one
    [InlineData(SystemLanguage.English, "Tolvane keeps")]
    public void The_notice_is_in_the_players_language_or_else_in_English(SystemLanguage language, string opening)
    {
        // The fixture is not used again by name, but it sets the language that the static
        // PrivacyNotice.Text() goes by, so it must be alive during the call.
        using var f = new GameFixture(levels: Levels(1, 2), language: language);
        Assert.StartsWith(opening, PrivacyNotice.Text(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_review_is_asked_for_once_per_player_across_replays_of_level_10_and_a_restart()
    {
        using var f = new GameFixture(level: 10, levels: Levels(10, 11, 12)) { KeepData = true };
        f.StartPlaying();
        f.DropIntoExit();
        // The review dialog is expected by the time the clear screen waits for its next button, so
        // the two are on screen together.
        Assert.True(f.StepUntil(() => f.Content._uiResult!.IsWaitingForNext, 600));
        Assert.Same(f.Content.m_ReviewDialog, f.OpenDialog);
        f.TapOn(f.Content._uiResult!._nextButton!);
        // Ten steps give a tap that slipped through to the next button time to change the state.
        f.Step(10);
        Assert.Equal(GameState.Result, f.State); // the dialog stands over the clear screen's next button
        f.TapOn(f.Content.m_ReviewDialog!.m_NotNowButton!);
        Assert.Null(f.OpenDialog);
        f.TapNext();
        Assert.True(f.StepUntil(() => f.State == GameState.WaitingToStart, 120));

        // Level 10 again, picked from the map.
        GameMain.s_Level = 10;
        // The level number is static and is set before the load, because the new scene is built
        // from it.
        f.Session.LoadScene();
        f.Step();
        f.ClearLevel();
        Assert.Null(f.OpenDialog);
        // The count belongs to the reloaded scene's dialog, so the showing before the reload is
        // not in it. Zero means it was not shown after this clear, even briefly.
        Assert.Equal(0, f.Content.m_ReviewDialog!.ShownCount);

        string dir = f.DataDir;
        // Disposed by hand so that the first game has let go of the folder before the second one
        // opens it. The using declaration disposes it once more at the end of the method, so
        // Dispose must bear a second call.
        f.Dispose();
        using var again = new GameFixture(level: 10, levels: Levels(10, 11, 12), dataDir: dir);
        again.ClearLevel();
        Assert.Null(again.OpenDialog);
    }

    [Fact]
    public void A_message_shows_its_text_and_closes_on_ok_or_escape()
    {
        using var f = new GameFixture(levels: Levels(1, 2));
        MessageDialog m = f.Content.m_MessageDialog!;
        Assert.False(m.IsShowing());
        m.Show("A title", "Something happened");
        f.Step();
        Assert.True(m.IsShowing());
        Assert.Contains("Something happened", m.GameObject.Find(MessageDialog.TEXT_PATH)!.GetComponent<Label>()!.Text);
        f.DismissDialog();

        m.Show("again");
        f.Input.SetKey(Key.Escape, true);
        f.Step();
        f.Input.SetKey(Key.Escape, false);
        Assert.False(m.IsShowing());

        // Shown before it was ever active, it stays up (its own first activation must not hide it).
        var fresh = new GameObject("Late");
        // Made inactive before the component is added, so the component's first activation happens
        // as part of Show.
        fresh.SetActive(false);
        MessageDialog late = fresh.AddComponent<MessageDialog>();
        late.Show("hello");
        f.Step();
        Assert.True(late.IsShowing() && fresh.ActiveSelf);
    }
}
