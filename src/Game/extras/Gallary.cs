using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>
/// The gallery: seven pages of thumbnails in one scene. Each thumbnail stays hidden until the stored
/// progress says the player has reached the story point that earns it. Turning a page changes the page
/// number and loads the scene again; going back from the first page returns to the title. A click on a
/// thumbnail shows its picture over the whole screen until the next click.
/// </summary>
[RunRecord]
public sealed partial class Gallary : Component
{
    /// <summary>The page opening, switched on when the scene starts.</summary>
    public SceneObject? Start1;
    /// <summary>The page-closing transition.</summary>
    public SceneObject? End1;
    /// <summary>The forward button; the last page hides it.</summary>
    public SceneObject? NEXT;
    public SceneObject? G11, G12, G13, G14, G15, G16;
    public SceneObject? G21, G22, G23, G24, G25, G26;
    public SceneObject? G31, G32, G33, G34, G35, G36;
    public SceneObject? G41, G42, G43, G44, G45, G46;
    public SceneObject? G51, G52, G53, G54, G55, G56;
    public SceneObject? G61, G62, G63, G64, G65, G66;
    public SceneObject? G71, G72, G73, G74, G75, G76;
    /// <summary>Seconds of the page-turn transition.</summary>
    public float T3 = 1;

    /// <summary>The full-screen view of one picture, hidden until a thumbnail is clicked.</summary>
    public SceneObject? Viewer;
    /// <summary>The picture of the full-screen view; it takes the clicked thumbnail's picture.</summary>
    public Image? ViewerPicture;
    /// <summary>Optional page number, "1 / 7".</summary>
    public Label? PageLabel;

    public const int Pages = 7, SlotsPerPage = 6;

    public static int PageInt;
    public static bool NextF, TitleF;

    internal static void ResetRecord() { PageInt = 1; NextF = TitleF = false; }

    protected override void Start()
    {
        Start1.SetActiveSafe(true);
        if (PageLabel is not null) PageLabel.Text = $"{PageInt} / {Pages}";
        ShowEarned();
    }

    private void ShowEarned()
    {
        // A page number outside the seven switches nothing.
        if (PageInt < 1 || PageInt > Pages) return;
        NEXT.SetActiveSafe(PageInt != Pages);
        var slots = Thumbnails();
        foreach (var rule in Table)
            if (rule.Page == PageInt && rule.IsEarned(Store))
                slots[(rule.Page - 1) * SlotsPerPage + rule.Slot - 1].SetActiveSafe(true);
    }

    /// <summary>The 42 thumbnails, page by page.</summary>
    private SceneObject?[] Thumbnails() =>
    [
        G11, G12, G13, G14, G15, G16, G21, G22, G23, G24, G25, G26, G31, G32, G33, G34, G35, G36,
        G41, G42, G43, G44, G45, G46, G51, G52, G53, G54, G55, G56, G61, G62, G63, G64, G65, G66,
        G71, G72, G73, G74, G75, G76,
    ];

    protected override void Update()
    {
        if (TitleF)
        {
            End1.SetActiveSafe(true);
            T3 -= Time.DeltaTime;
            if (T3 > 0) return;
            TitleF = false;
            if (PageInt >= 2)
            {
                PageInt--;
                Scenes.Load("Gallery");
            }
            else
            {
                // A forward turn asked for during the same fade has no page left to open; kept, it would
                // turn the next visit's first page by itself.
                NextF = false;
                Sound.DeleteInstance();
                Scenes.Load("Title");
            }
        }
        else if (NextF)
        {
            End1.SetActiveSafe(true);
            T3 -= Time.DeltaTime;
            if (T3 > 0) return;
            NextF = false;
            PageInt++;
            Scenes.Load("Gallery");
        }
    }

    // The full-screen view.

    /// <summary>Shows the thumbnail's picture over the whole screen.</summary>
    public void View(SceneObject thumbnail)
    {
        // Only an earned thumbnail can be clicked; a hidden one opens nothing.
        if (thumbnail.IsNullOrInactive() || Viewer is null) return;
        if (ViewerPicture is not null)
            ViewerPicture.Sprite = thumbnail.GetComponent<Image>()?.PictureName ?? thumbnail.Name;
        Viewer.SetActive(true);
    }

    public void CloseView() => Viewer.SetActiveSafe(false);
}
