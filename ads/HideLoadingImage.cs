using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>Colours a loading image by platform: the MI build wants it dark.</summary>
public sealed class HideLoadingImage : Component
{
    public Color hideColor = new(0f, 0f, 0f, 1f);
    public Color showColor = new(1f, 1f, 1f, 1f);

    protected override void OnStart()
    {
        GetComponent<Image>().color = AdEmpty.CurrentPlatform == AdEmpty.platformName.MI ? hideColor : showColor;
    }
}
