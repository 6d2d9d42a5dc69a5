using Knotwise.Platform;

namespace Knotwise.Promo;

/// <summary>
/// Pages a more-games panel: its container shows as many game buttons as its grid holds, and the
/// two arrows, pressed or reached with the keys, turn to the next or the previous page, round
/// from the last to the first. The arrows and the page number show only when there is more than one page.
/// </summary>
public sealed class PromoPager : Component
{
    public GameObject? Content;
    /// <summary>Game buttons on one page: the grid's columns times the rows the panel has room for.</summary>
    public int PageSize = 4;
    /// <summary>Game buttons in a row of the grid.</summary>
    public int Columns = 4;
    public GameObject? Previous;
    public GameObject? Next;
    public Text? PageLabel;

    private int _page;
    private int _laidOutCount = -1;
    private int _laidOutPage = -1;

    public int Page => _page;

    /// <summary>The rows of buttons a page fills as last laid out: one when there are none yet.</summary>
    public int Rows { get; private set; } = 1;

    /// <summary>The pages as last laid out: one when there are none yet.</summary>
    public int PageCount { get; private set; } = 1;

    protected internal override void OnEnable()
    {
        // Every showing starts on the first page.
        _page = 0;
        _laidOutCount = -1;
    }

    public void NextPage() => Turn(1);

    public void PreviousPage() => Turn(-1);

    protected internal override void LateUpdate()
    {
        if (Content is null)
        {
            return;
        }
        // Looking over the buttons allocates nothing; the pages are laid out only when something
        // changed: a button came or went, or a new one is shown on the wrong page.
        if (Count() != _laidOutCount || _page != _laidOutPage || !EachOnItsPage())
        {
            Apply();
        }
    }

    private bool EachOnItsPage()
    {
        var index = 0;
        for (var i = 0; i < Content!.Transform.ChildCount; i++)
        {
            var button = Content.Transform.GetChild(i).GameObject;
            if (IsGame(button))
            {
                if (button.ActiveSelf != (index / PageSize == _page))
                {
                    return false;
                }
                index++;
            }
        }
        return true;
    }

    private void Turn(int step)
    {
        var pages = Pages(Count());
        _page = ((_page + step) % pages + pages) % pages;
        Apply();
    }

    private int Pages(int count) => Math.Max(1, (count + PageSize - 1) / Math.Max(1, PageSize));

    private static bool IsGame(GameObject o) => !o.IsDestroyed && o.CompareTag(CrossPromotionAds.PrototypeTag);

    private int Count()
    {
        if (Content is null)
        {
            return 0;
        }
        var count = 0;
        for (var i = 0; i < Content.Transform.ChildCount; i++)
        {
            if (IsGame(Content.Transform.GetChild(i).GameObject))
            {
                count++;
            }
        }
        return count;
    }

    private void Apply()
    {
        if (Content is null)
        {
            return;
        }
        var count = Count();
        var pages = Pages(count);
        _page = Math.Min(_page, pages - 1);
        _laidOutCount = count;
        _laidOutPage = _page;
        var columns = Math.Max(1, Columns);
        Rows = Math.Max(1, (Math.Min(count, PageSize) + columns - 1) / columns);
        PageCount = pages;
        var index = 0;
        for (var i = 0; i < Content.Transform.ChildCount; i++)
        {
            var button = Content.Transform.GetChild(i).GameObject;
            if (!IsGame(button))
            {
                continue;
            }
            var shown = index / PageSize == _page;
            if (button.ActiveSelf != shown)
            {
                button.SetActive(shown);
            }
            index++;
        }
        var paged = pages > 1;
        Show(Previous, paged);
        Show(Next, paged);
        if (PageLabel is not null)
        {
            Show(PageLabel.GameObject, paged);
            PageLabel.Content = $"{_page + 1} / {pages}";
        }
        // The same number shown on another page: the grid would not notice by itself.
        Content.GetComponent<GridLayoutGroup>()?.Arrange();
    }

    private static void Show(GameObject? o, bool shown)
    {
        if (o is not null && o.ActiveSelf != shown)
        {
            o.SetActive(shown);
        }
    }
}
