using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>A cabinet door that opens and closes with Q while its ray sees the tagged lock.</summary>
public sealed class Door : Component
{
    public AudioSource _AudioSource;
    [SceneSound] public string audioClipLock;
    public LegacyAnimation _Animation;
    [SceneClip(nameof(_Animation))] public string animationOpenClip;
    [SceneClip(nameof(_Animation))] public string animationCloseClip;
    public float RayDistance;
    public RaycastHit hit;
    public string NameTagLock;
    /// <summary>0: the next press opens; 1: it closes.</summary>
    int num;

    /// <summary>The clip chosen for the last press (the animation plays one clip at a time).</summary>
    public string clip { get; private set; }

    protected override void OnFrame()
    {
        if (!Physics.Raycast(Transform.Position, Transform.Forward, out hit, RayDistance) || hit.collider == null) return;
        if (hit.collider.Tag != NameTagLock) return;
        if (!Input.GetKeyDown(Key.Q) || _Animation.isPlaying) return;
        if (num == 0) clip = animationOpenClip;
        if (num == 1) clip = animationCloseClip;
        _Animation.Play(clip);
        _AudioSource.clip = audioClipLock;
        _AudioSource.Play();
        num = num + 1 > 1 ? 0 : num + 1;
    }
}
