using Zabu.Engine;

namespace Zabu.Frontend;

/// <summary>
/// How to play, in the player's language: filled each time it is shown, with the information cue.
/// A second page lists the keys that play the game without a mouse.
/// </summary>
public sealed class RulesPopupScript : Component
{
    private StringTable Strings => this.Game().Strings;

    /// <summary>The paragraphs, in the order a new player needs them.</summary>
    public static readonly string[] ParagraphKeys =
        { "rules_deck", "rules_deal", "rules_trumps", "rules_follow", "rules_trumping", "rules_scoring", "rules_sweep" };

    /// <summary>
    /// The keys as printed on a keyboard, the same in every language, with a picture of the keys
    /// no font of the game draws (the arrows), and what they do.
    /// </summary>
    public static readonly (string keys, string? picture, string textKey)[] KeyRows =
    {
        ("1 – 4", "Images/Icons/ArrowKeys", "keys_trumps"),
        ("1 – 8", null, "keys_cards"),
        ("Enter   Space", null, "keys_enter"),
        ("Tab   Shift+Tab", null, "keys_tab"),
        ("Esc", null, "keys_escape"),
        ("H", null, "keys_hint"),
        ("Ctrl+Z", null, "keys_undo"),
        ("F11", null, "keys_fullscreen"),
    };

    public Label? Title, PageBtnTxt;
    /// <summary>The rules, a paragraph each, in the order of <see cref="ParagraphKeys"/>; laid out, and paged where they need more than one page, by <see cref="body"/>.</summary>
    public Label[] paragraphs = Array.Empty<Label>();
    public ParagraphStack? body;
    /// <summary>The controls that turn the rules' pages, shown only when there is more than one.</summary>
    public GameObject? pageControls;
    public Button? prevPageBtn, nextPageBtn;
    public Label? pageTxt;
    /// <summary>The keys page: a key label and its text per row, shown instead of the body.</summary>
    public GameObject? keysPage;
    public Label[] keyTexts = Array.Empty<Label>();
    public SoundManager? soundManager;

    public bool showingKeys { get; private set; }

    protected override void Awake()
    {
        if (body != null) body.laidOut = ShowRulesPage;
    }

    protected override void OnEnable()
    {
        for (int i = 0; i < paragraphs.Length && i < ParagraphKeys.Length; i++) paragraphs[i].text = Strings.Get(ParagraphKeys[i]);
        body?.ShowPage(0);
        for (int i = 0; i < keyTexts.Length && i < KeyRows.Length; i++) keyTexts[i].text = Strings.Get(KeyRows[i].textKey);
        ShowPage(false);
        soundManager?.playInfoPopupAppearSound();
    }

    /// <summary>The control at the top: from the rules to the keys and back.</summary>
    public void PageClickEvt() => ShowPage(!showingKeys);

    /// <summary>One page of the rules on or back, where they take more than one.</summary>
    public void RulesPageClickEvt(int delta)
    {
        if (body == null || showingKeys) return;
        body.ShowPage(body.page + delta);
    }

    private void ShowRulesPage()
    {
        if (body == null) return;
        bool several = body.pageCount > 1 && !showingKeys;
        if (pageControls != null && pageControls.activeSelf != several) pageControls.SetActive(several);
        if (pageTxt != null) pageTxt.text = $"{body.page + 1} / {body.pageCount}";
        if (prevPageBtn != null) prevPageBtn.interactable = body.page > 0;
        if (nextPageBtn != null) nextPageBtn.interactable = body.page < body.pageCount - 1;
    }

    private void ShowPage(bool keys)
    {
        showingKeys = keys;
        body?.gameObject.SetActive(!keys);
        keysPage?.SetActive(keys);
        ShowRulesPage();
        if (Title != null) Title.text = Strings.Get(keys ? "keys_title" : "rules");
        if (PageBtnTxt != null) PageBtnTxt.text = Strings.Get(keys ? "rules" : "keys_title");
    }
}
