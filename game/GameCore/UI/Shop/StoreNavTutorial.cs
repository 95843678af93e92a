/*
 * Moves a hint through its states by counting page changes of the shop's vertical scroller, and
 * picks the clip from the state and the page together. Awake either switches the object off, when
 * the stored flag is set, or subscribes to both scrollers and starts the click clip. The third
 * shop page change finishes the hint; the main scroller reaching page 0 only checks the clip
 * again.
 */
using GameCore.Utils.UserData;
using Loom;

namespace GameCore.UI.Shop;

/// <summary>
/// The first visit's hint in the shop: a tap on the arrow first, then a slide through the tiers; once the player has
/// paged through them it is stored as done and never shows again.
/// </summary>
public class StoreNavTutorial : Component
{
    public const string FlagKey = "shopNavTutorial";

    public enum State
    {
        Init = 0,
        Click = 1,
        Nav = 2,
        Done = 3,
    }

    public AnimationClip? clickNav;
    public AnimationClip? slideNav;
    public ScrollSnapRect? mainScroll;
    public ScrollSnapRect? shopUpDownScorll;
    /// <summary>
    /// Only completion is stored; currentState is not, so Awake starts an unfinished hint again
    /// from Init.
    /// </summary>
    [NonSerializedField] public UserDataBool? wasTutorialCompeted;
    public Animation? animation;
    [NonSerializedField] public State currentState;

    protected override void Awake()
    {
        animation ??= GetComponent<Animation>();
        wasTutorialCompeted = new UserDataBool(FlagKey, false);
        if (wasTutorialCompeted.Value)
        {
            SceneObject.SetActive(false);
            currentState = State.Done;
            return;
        }

        currentState = State.Init;
        if (mainScroll is not null)
        {
            mainScroll.CurrentPageChanged += OnMainPageChanged;
        }

        if (shopUpDownScorll is not null)
        {
            shopUpDownScorll.CurrentPageChanged += OnShopPageChanged;
        }

        PlayClip(clickNav);
    }

    protected override void OnDestroy()
    {
        // When Awake returned early nothing was subscribed, and removing a handler that was never
        // added has no effect.
        if (mainScroll is not null)
        {
            mainScroll.CurrentPageChanged -= OnMainPageChanged;
        }

        if (shopUpDownScorll is not null)
        {
            shopUpDownScorll.CurrentPageChanged -= OnShopPageChanged;
        }
    }

    public void OnMainPageChanged(int page)
    {
        if (page == 0)
        {
            Redraw();
        }
    }

    /// <summary>
    /// Each change advances one state, whatever the page. Changes to pages 2, 1 and 0 give Click
    /// with the click clip, Nav with the slide clip, then Done.
    /// </summary>
    public void OnShopPageChanged(int page)
    {
        switch (currentState)
        {
            case State.Init:
                currentState = State.Click;
                break;
            case State.Click:
                currentState = State.Nav;
                break;
            case State.Nav:
                currentState = State.Done;
                if (wasTutorialCompeted is not null)
                {
                    wasTutorialCompeted.Value = true;
                }

                SceneObject.SetActive(false);
                break;
        }

        Redraw();
    }

    public void Redraw()
    {
        // Without a scroller the page is -1, which matches neither test, so no clip starts.
        var page = shopUpDownScorll?.CurrentPage ?? -1;
        if (currentState == State.Nav && page == 1)
        {
            PlayClip(slideNav);
        }
        else if (currentState == State.Click && page == 2)
        {
            PlayClip(clickNav);
        }
    }

    private void PlayClip(AnimationClip? clip)
    {
        if (animation is null || clip is null)
        {
            return;
        }

        animation.Clip = clip;
        animation.Play();
    }
}
