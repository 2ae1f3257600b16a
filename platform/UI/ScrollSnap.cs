using System.Numerics;
using Platform.Scenes;

namespace Platform.UI;

/// <summary>
/// Pages a horizontal <see cref="ScrollRect"/> on the same object: every active child of the content is a page, and
/// the view comes to rest with one page centred. Go to a page at once or animated; a drag snaps to the nearest page,
/// or to the next one when flicked. <see cref="onPageChanged"/> is raised when the centred page changes.
/// Animation runs on real time.
/// </summary>
public sealed class ScrollSnap : UiBehaviour, IBeginDragHandler, IEndDragHandler
{
    private ScrollRect? scroll;
    private int current = -1;
    private bool animating;
    private float animFrom, animTo, animTime;
    private bool dragging;
    private float dragStartX;
    private int dragStartPage;

    /// <summary>Seconds an animated page change takes. Default 0.3.</summary>
    public float transitionDuration = 0.3f;

    /// <summary>Fraction of a page a drag must cover to move to the next page. Default 0.15.</summary>
    public float flickThreshold = 0.15f;

    /// <summary>Raised with the new page number when the centred page changes.</summary>
    public UiEvent<int> onPageChanged { get; private set; } = new();

    /// <summary>The page nearest the centre (−1 before the first frame or with no pages).</summary>
    public int CurrentPage => current;

    /// <summary>True while an animated page change runs.</summary>
    public bool isAnimating => animating;

    /// <summary>The scroll rect being paged.</summary>
    public ScrollRect? scrollRect => scroll ??= GetComponent<ScrollRect>();

    /// <summary>The pages: the content's active children in sibling order.</summary>
    public List<RectTransform> Pages()
    {
        var list = new List<RectTransform>();
        var content = scrollRect?.content;
        if (content is null) return list;
        foreach (var t in content.transform.Children)
            if (t.sceneObject.activeSelf && t.sceneObject.IsAlive && t.sceneObject.GetComponent<RectTransform>() is { } rt) list.Add(rt);
        return list;
    }

    /// <summary>Number of pages.</summary>
    public int PageCount => Pages().Count;

    /// <inheritdoc />
    protected internal override void Awake()
    {
        base.Awake();
        if (scrollRect is { } s) s.inertia = false;
    }

    // Content x that centres a page in the view.
    private float TargetX(RectTransform page)
    {
        var s = scrollRect!;
        var content = s.content!;
        var view = s.viewport ?? s.rectTransform;
        content.SyncChain();
        float pageCentre = page.transform.localPosition.X + page.rect.center.X;
        float inView = content.transform.localPosition.X + pageCentre * content.transform.localScale.X;
        return content.anchoredPosition.X + (view.rect.center.X - inView);
    }

    private int Nearest()
    {
        var pages = Pages();
        if (pages.Count == 0 || scrollRect?.content is null) return -1;
        float x = scrollRect.content.anchoredPosition.X;
        int best = 0;
        float bestD = float.PositiveInfinity;
        for (int i = 0; i < pages.Count; i++)
        {
            float d = MathF.Abs(TargetX(pages[i]) - x);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>Moves to a page (clamped to the pages there are), animated or at once.</summary>
    public void GoToPage(int page, bool animated = true)
    {
        var pages = Pages();
        if (pages.Count == 0 || scrollRect?.content is null) return;
        LayoutRebuilder.ForceRebuildLayoutImmediate(scrollRect.content);
        page = Math.Clamp(page, 0, pages.Count - 1);
        float target = TargetX(pages[page]);
        var content = scrollRect.content;
        if (!animated || transitionDuration <= 0)
        {
            animating = false;
            SetX(target);
            UpdateCurrent();
            return;
        }
        animating = true;
        animFrom = content.anchoredPosition.X;
        animTo = target;
        animTime = 0;
    }

    /// <summary>Moves one page on (stops at the last page).</summary>
    public void NextPage() => GoToPage(Math.Max(current, 0) + 1);

    /// <summary>Moves one page back (stops at the first page).</summary>
    public void PreviousPage() => GoToPage(Math.Max(current, 0) - 1);

    private void SetX(float x)
    {
        var content = scrollRect!.content!;
        var ap = content.anchoredPosition;
        content.anchoredPosition = new Vector2(x, ap.Y);
    }

    private void UpdateCurrent()
    {
        int n = Nearest();
        if (n == current) return;
        current = n;
        if (n >= 0) onPageChanged.Invoke(n);
    }

    /// <inheritdoc />
    public void OnBeginDrag(PointerEventData e)
    {
        dragging = true;
        animating = false;
        dragStartX = scrollRect?.content?.anchoredPosition.X ?? 0;
        dragStartPage = Math.Max(current, 0);
    }

    /// <inheritdoc />
    public void OnEndDrag(PointerEventData e)
    {
        dragging = false;
        var pages = Pages();
        if (pages.Count == 0 || scrollRect?.content is null) return;
        float moved = scrollRect.content.anchoredPosition.X - dragStartX;
        float pageWidth = (scrollRect.viewport ?? scrollRect.rectTransform).rect.width;
        int target = Nearest();
        if (target == dragStartPage && MathF.Abs(moved) > pageWidth * flickThreshold)
            target = dragStartPage + (moved < 0 ? 1 : -1);
        GoToPage(target);
    }

    /// <inheritdoc />
    protected internal override void LateUpdate()
    {
        if (scrollRect?.content is null) return;
        if (animating)
        {
            animTime += Time.unscaledDeltaTime;
            float t = Math.Clamp(animTime / transitionDuration, 0f, 1f);
            float e = 1f - MathF.Pow(1f - t, 3f);
            SetX(animFrom + (animTo - animFrom) * e);
            if (t >= 1f) animating = false;
        }
        else if (!dragging && current >= 0)
        {
            // Keep the page centred when the layout changes under it (a resize).
            var pages = Pages();
            if (current < pages.Count)
            {
                float target = TargetX(pages[current]);
                if (MathF.Abs(target - scrollRect.content.anchoredPosition.X) > 0.5f) SetX(target);
            }
        }
        else if (current < 0 && !dragging) GoToPage(0, animated: false);
        UpdateCurrent();
    }

    /// <inheritdoc />
    protected internal override Component CloneForInstantiate()
    {
        var c = (ScrollSnap)base.CloneForInstantiate();
        c.onPageChanged = new UiEvent<int>();
        c.scroll = null;
        return c;
    }
}
