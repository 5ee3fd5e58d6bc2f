using System.Numerics;
using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>
/// Turns the current touches into hook calls: four for touches over this object's look pad and
/// four for touches anywhere. Derived components override the hooks they need.
/// </summary>
public class TouchLogic : Component
{
    // Shared by every instance on purpose: the hooks read which touch is being dispatched.
    public static int currTouch;
    public int touch2Watch = 64;

    RectTransform lookPad;

    protected override void OnCreated()
    {
        lookPad = GetComponent<RectTransform>();
    }

    public void CheckForTouches()
    {
        if (Input.TouchCount <= 0) return;
        for (int i = 0; i < Input.TouchCount; i++)
        {
            currTouch = i;
            Log.Debug(i.ToString());
            var touch = Input.GetTouch(i);
            if (lookPad != null && IsOverPad(touch.position))
            {
                if (touch.phase == TouchPhase.Began) OnTouchBegan();
                if (touch.phase == TouchPhase.Ended) OnTouchEnded();
                if (touch.phase == TouchPhase.Moved) OnTouchMoved();
                if (touch.phase == TouchPhase.Stationary) OnTouchStayed();
            }
            switch (touch.phase)
            {
                case TouchPhase.Began: OnTouchBeganAnyWhere(); break;
                case TouchPhase.Moved: OnTouchMovedAnywhere(); break;
                case TouchPhase.Stationary: OnTouchStayedAnywhere(); break;
                case TouchPhase.Ended: OnTouchEndedAnywhere(); break;
            }
        }
    }

    /// <summary>Whether a screen position lies on this object's look pad.</summary>
    public bool IsOverPad(Vector2 screenPosition) => lookPad != null && Engine.Ui.ScreenRect(lookPad).Contains(screenPosition);

    public virtual void OnTouchBegan() { }
    public virtual void OnTouchEnded() { }
    public virtual void OnTouchMoved() { }
    public virtual void OnTouchStayed() { }
    public virtual void OnTouchBeganAnyWhere() { }
    public virtual void OnTouchEndedAnywhere() { }
    public virtual void OnTouchMovedAnywhere() { }
    public virtual void OnTouchStayedAnywhere() { }
}
