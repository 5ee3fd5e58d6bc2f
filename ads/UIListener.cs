using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>Hooks every button under its object, once at start, to one click handler that gets the
/// button's name as it is at the moment of the click.</summary>
public class UIListener : Component
{
    protected override void OnStart() => ListenerAllButtonInCanvas();

    public void ListenerAllButtonInCanvas()
    {
        foreach (var button in SceneObject.GetComponentsInChildren<Button>())
            new ClickHook(button, this);
    }

    /// <summary>The click hook; it has nothing to do in this game.</summary>
    public virtual void Onclick(string uiName) { }

    /// <summary>One button's hook: the button and the listener it reports to.</summary>
    sealed class ClickHook
    {
        readonly Button button;
        readonly UIListener listener;

        public ClickHook(Button button, UIListener listener)
        {
            this.button = button;
            this.listener = listener;
            button.Clicked += Clicked;
        }

        void Clicked() => listener.Onclick(button.SceneObject.Name);
    }
}
