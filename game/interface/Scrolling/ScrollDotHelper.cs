using Loom;

/// <summary>
/// One dot per item of the <see cref="ScrollRectHelper"/> below it: the dot of the target item is marked, and a
/// clicked dot sends the list to its item. Dots are made from <see cref="dotOrigin"/> as items appear; when the
/// count shrinks they stay.
/// </summary>
public class ScrollDotHelper : Component
{
    public Transform? dotsParent;
    public ScrollDotScript? dotOrigin;
    public ScrollRectHelper? scrollHelper;
    [NonSerializedField] public List<ScrollDotScript> dots = new();

    protected override void Awake()
    {
        if (dotOrigin != null)
        {
            dotOrigin.SceneObject.SetActive(false);
        }

        scrollHelper = GetComponentInChildren<ScrollRectHelper>();
        if (scrollHelper == null)
        {
            return;
        }

        dots = new List<ScrollDotScript>();
        scrollHelper.ItemsCountChanged += ItemsCountChanged;
        scrollHelper.ItemIndexRefreshed += ItemIndexRefreshed;
    }

    protected override void Start()
    {
        if (scrollHelper != null)
        {
            ItemsCountChanged(scrollHelper.ItemsCount);
            // Mark the item the list starts on; otherwise no dot shows until the first drag.
            ItemIndexRefreshed(scrollHelper.GetCurrentTargetIndex());
        }
    }

    protected override void OnDestroy()
    {
        if (scrollHelper is not null)
        {
            scrollHelper.ItemsCountChanged -= ItemsCountChanged;
            scrollHelper.ItemIndexRefreshed -= ItemIndexRefreshed;
        }

        foreach (var dot in dots)
        {
            dot.DotClicked -= ItemClicked;
        }
    }

    public void ItemsCountChanged(int count)
    {
        if (dotOrigin == null)
        {
            return;
        }

        for (var i = dots.Count; i < count; i++)
        {
            var dot = Instantiate(dotOrigin, dotsParent, worldPositionStays: false);
            dots.Add(dot);
            dot.Init(i);
            dot.DotClicked += ItemClicked;
        }

        for (var i = 0; i < count && i < dots.Count; i++)
        {
            dots[i].SetVisibleState(true);
        }
    }

    public void ItemIndexRefreshed(int index)
    {
        for (var i = 0; i < dots.Count; i++)
        {
            dots[i].SetSelectedState(i == index);
        }
    }

    public void ItemClicked(int index) => scrollHelper?.SetPositionWithEndEvent(index, false, false);
}
