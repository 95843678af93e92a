using System.Numerics;
using GameCore.UI;
using Loom;
using Loom.UI;

/// <summary>
/// Turns the scroll view on its object into a pager: each child of the content is one page the size of the view, in a
/// row or a column. A drag that ends snaps to a page, a short fast swipe flips exactly one, and the content glides
/// there with an exponential ease. The page count, positions, items and icons are taken once, at start.
/// </summary>
public class ScrollSnapRect : Component, IBeginDragHandler, IEndDragHandler, IDragHandler
{
    /// <summary>Squared distance (UI units) under which a glide has arrived.</summary>
    private const float ArrivedSquared = 0.25f;

    /// <summary>Page made current at start (clamped into the page range).</summary>
    public int startingPage;

    /// <summary>Unscaled seconds: a drag shorter than this can be a fast swipe.</summary>
    public float fastSwipeThresholdTime = 0.3f;

    /// <summary>UI units a fast swipe must move the content beyond.</summary>
    public int fastSwipeThresholdDistance = 100;

    /// <summary>Speed of the glide to the target page, per second.</summary>
    public float decelerationRate = 10f;

    public SceneObject? prevButton;
    public SceneObject? nextButton;

    /// <summary>Icon sprites; the page selection is shown only when both are set.</summary>
    public Sprite? unselectedPage;

    public Sprite? selectedPage;

    /// <summary>Parent of the page-selection icons, one child per page.</summary>
    public Transform? pageSelectionIcons;

    /// <summary>Called every time a page is made current, also when it already was.</summary>
    public Action<int>? CurrentPageChanged;

    public SceneEvent onDragStarted = new();
    public SceneEvent onDragEnded = new();

    private int _fastSwipeThresholdMaxLimit;
    private ScrollRect? _scrollRectComponent;
    private RectTransform? _scrollRectRect;
    private RectTransform? _container;
    private bool _horizontal;
    private int _pageCount;
    private int _currentPage;
    private bool _lerp;
    private Vector2 _lerpTo;
    private readonly List<Vector2> _pagePositions = new();
    private bool _dragging;
    private float _timeStamp;
    private Vector2 _startPosition;
    private bool _showPageSelection;
    private int _previousPageSelectionIndex = -1;
    private readonly List<Image?> _pageSelectionImages = new();
    private readonly List<ScrollSnapButton?> _pageSelectionButtons = new();
    private Button? _prevClick;
    private Button? _nextClick;

    [NonSerializedField] public ScrollSnapRectItemBase? currentSnapItem;

    /// <summary>The item of each page in page order; none for a page without one.</summary>
    [NonSerializedField] public List<ScrollSnapRectItemBase?> snapItems = new();

    public int CurrentPage => _currentPage;

    /// <summary>Number of pages taken at start.</summary>
    internal int PageCount => _pageCount;

    /// <summary>The content is gliding to a page.</summary>
    internal bool IsGliding => _lerp;

    /// <summary>For each page, the content position that centres it in the view.</summary>
    internal IReadOnlyList<Vector2> PagePositions => _pagePositions;

    protected override void Start()
    {
        _scrollRectComponent = GetComponent<ScrollRect>();
        _container = _scrollRectComponent?.content;
        if (_scrollRectComponent == null || _container == null)
        {
            EngineLog.Error($"ScrollSnapRect on \"{Name}\" needs a scroll view with content on its object; it does not page.");
            return;
        }

        _scrollRectRect = _scrollRectComponent.RectTransform;
        _pageCount = _container.ChildCount;
        snapItems.Clear();
        for (var i = 0; i < _pageCount; i++)
        {
            snapItems.Add(_container.GetChild(i).SceneObject.GetComponent<ScrollSnapRectItemBase>());
        }

        if (_scrollRectComponent.vertical && !_scrollRectComponent.horizontal)
        {
            _horizontal = false;
        }
        else
        {
            _horizontal = true;
            if (_scrollRectComponent.vertical == _scrollRectComponent.horizontal)
            {
                EngineLog.Warning("Confusing setting of horizontal/vertical direction. Default set to horizontal.");
            }
        }

        _lerp = false;
        SetPagePositions();
        SetPage(startingPage);
        InitPageSelection();
        SetPageSelection(_currentPage);
        NotifySnapItems();

        _nextClick = nextButton?.GetComponent<Button>();
        _nextClick?.onClick.AddListener(NextScreen);
        _prevClick = prevButton?.GetComponent<Button>();
        _prevClick?.onClick.AddListener(PreviousScreen);
    }

    protected override void OnDestroy()
    {
        _nextClick?.onClick.RemoveListener(NextScreen);
        _prevClick?.onClick.RemoveListener(PreviousScreen);
    }

    protected override void Update()
    {
        if (!_lerp || _container == null)
        {
            return;
        }

        // Clamped so that a bad rate cannot push the content away from its target (and on to infinity).
        var t = Math.Clamp(decelerationRate * Time.DeltaTime, 0f, 1f);
        _container.anchoredPosition = Vector2.Lerp(_container.anchoredPosition, _lerpTo, t);
        if (Vector2.DistanceSquared(_container.anchoredPosition, _lerpTo) < ArrivedSquared)
        {
            _container.anchoredPosition = _lerpTo;
            _lerp = false;
            _scrollRectComponent!.Velocity = Vector2.Zero;
        }

        if (_showPageSelection)
        {
            SetPageSelection(GetNearestPage());
        }

        NotifySnapItems();
    }

    /// <summary>Lays the pages out in a row or a column, in whole UI units, and records where each one is shown.</summary>
    public void SetPagePositions()
    {
        if (_container == null || _scrollRectRect == null)
        {
            return;
        }

        var s = (int)(_horizontal ? _scrollRectRect.Rect.Width : _scrollRectRect.Rect.Height);
        _fastSwipeThresholdMaxLimit = s;
        var n = _pageCount;
        _pagePositions.Clear();
        if (n == 0)
        {
            return;
        }

        if (_horizontal)
        {
            _container.sizeDelta = new Vector2(n * s, 0);
            _container.anchoredPosition = new Vector2(n * s / 2, 0);
        }
        else
        {
            _container.sizeDelta = new Vector2(0, n * s);
            _container.anchoredPosition = new Vector2(0, n * s / 2);
        }

        for (var i = 0; i < n; i++)
        {
            var page = _container.GetChild(i) as RectTransform;
            var position = _horizontal
                ? new Vector2(i * s + s / 2 - n * s / 2, 0)
                : new Vector2(0, n * s / 2 - s / 2 - i * s);
            if (page != null)
            {
                page.anchoredPosition = position;
            }

            _pagePositions.Add(-position);
        }
    }

    /// <summary>Puts the content at a page at once and makes it current.</summary>
    public void SetPage(int aPageIndex)
    {
        if (_pageCount == 0 || _container == null)
        {
            return;
        }

        aPageIndex = Math.Clamp(aPageIndex, 0, _pageCount - 1);
        _container.anchoredPosition = _pagePositions[aPageIndex];
        SetPageIndex(aPageIndex);
    }

    /// <summary>Starts the glide to a page and makes it current now, not when the glide ends.</summary>
    public void LerpToPage(int aPageIndex)
    {
        if (_pageCount == 0 || _container == null)
        {
            return;
        }

        aPageIndex = Math.Clamp(aPageIndex, 0, _pageCount - 1);
        _lerpTo = _pagePositions[aPageIndex];
        _lerp = true;
        SetPageIndex(aPageIndex);
    }

    public void NextScreen() => LerpToPage(_currentPage + 1);

    public void PreviousScreen() => LerpToPage(_currentPage - 1);

    public bool CanGoNextScreen() => _currentPage + 1 >= 0 && _currentPage + 1 <= _pageCount - 1;

    public bool CanGoPrevScreen() => _currentPage - 1 >= 0 && _currentPage - 1 <= _pageCount - 1;

    /// <summary>Makes a page current: the old item loses focus, listeners hear of it, the page's item gains focus.</summary>
    public void SetPageIndex(int aPageIndex)
    {
        if (currentSnapItem != null)
        {
            currentSnapItem.Unfocus();
        }

        _currentPage = aPageIndex;
        CurrentPageChanged?.Invoke(aPageIndex);
        currentSnapItem = aPageIndex >= 0 && aPageIndex < snapItems.Count ? snapItems[aPageIndex] : null;
        if (currentSnapItem != null)
        {
            currentSnapItem.Focus();
        }
    }

    /// <summary>The page nearest to the content's position; the lower index on a tie; the current page when there are none.</summary>
    public int GetNearestPage()
    {
        if (_pagePositions.Count == 0 || _container == null)
        {
            return _currentPage;
        }

        var position = _container.anchoredPosition;
        var nearest = 0;
        var best = float.MaxValue;
        for (var i = 0; i < _pagePositions.Count; i++)
        {
            var d = Vector2.DistanceSquared(position, _pagePositions[i]);
            if (d < best)
            {
                best = d;
                nearest = i;
            }
        }

        return nearest;
    }

    public void InitPageSelection()
    {
        _showPageSelection = unselectedPage != null && selectedPage != null;
        if (!_showPageSelection)
        {
            return;
        }

        if (pageSelectionIcons == null || pageSelectionIcons.ChildCount != _pageCount)
        {
            EngineLog.Warning("Different count of pages and selection icons - will not show page selection");
            _showPageSelection = false;
            return;
        }

        _previousPageSelectionIndex = -1;
        _pageSelectionImages.Clear();
        _pageSelectionButtons.Clear();
        for (var i = 0; i < pageSelectionIcons.ChildCount; i++)
        {
            var icon = pageSelectionIcons.GetChild(i).SceneObject;
            _pageSelectionImages.Add(icon.GetComponent<Image>());
            var button = icon.GetComponent<ScrollSnapButton>();
            button?.Init(this);
            _pageSelectionButtons.Add(button);
        }
    }

    /// <summary>Shows icon <paramref name="aPageIndex"/> as selected and the one before as not.</summary>
    public void SetPageSelection(int aPageIndex)
    {
        if (!_showPageSelection || aPageIndex == _previousPageSelectionIndex || aPageIndex < 0 || aPageIndex >= _pageSelectionImages.Count)
        {
            return;
        }

        if (_previousPageSelectionIndex >= 0)
        {
            var image = _pageSelectionImages[_previousPageSelectionIndex];
            if (image != null)
            {
                image.sprite = unselectedPage;
            }

            _pageSelectionButtons[_previousPageSelectionIndex]?.Unfocus();
        }

        var selected = _pageSelectionImages[aPageIndex];
        if (selected != null)
        {
            selected.sprite = selectedPage;
        }

        _pageSelectionButtons[aPageIndex]?.Focus();
        _previousPageSelectionIndex = aPageIndex;
    }

    /// <summary>Tells each page's item how far the content is from centring it.</summary>
    public void NotifySnapItems()
    {
        if (_container == null)
        {
            return;
        }

        var position = _container.anchoredPosition;
        for (var i = 0; i < snapItems.Count && i < _pagePositions.Count; i++)
        {
            snapItems[i]?.DistanceToFocus(Vector2.Distance(position, _pagePositions[i]));
        }
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        _lerp = false;
        _dragging = false;
        onDragStarted.Invoke();
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (_container != null)
        {
            var position = _container.anchoredPosition;
            var d = _horizontal ? _startPosition.X - position.X : position.Y - _startPosition.Y;
            var distance = MathF.Abs(d);
            // Without a recorded start (no drag event came) there is no swipe to measure.
            var fast = _dragging && Time.UnscaledTime - _timeStamp < fastSwipeThresholdTime &&
                       distance > fastSwipeThresholdDistance && distance < _fastSwipeThresholdMaxLimit;
            if (fast)
            {
                LerpToPage(d > 0 ? _currentPage + 1 : _currentPage - 1);
            }
            else
            {
                LerpToPage(GetNearestPage());
            }
        }

        _dragging = false;
        onDragEnded.Invoke();
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (_container == null)
        {
            return;
        }

        if (!_dragging)
        {
            _dragging = true;
            _timeStamp = Time.UnscaledTime;
            _startPosition = _container.anchoredPosition;
            return;
        }

        NotifySnapItems();
        if (_showPageSelection)
        {
            SetPageSelection(GetNearestPage());
        }
    }
}
