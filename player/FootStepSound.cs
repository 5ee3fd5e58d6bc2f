using System.Numerics;
using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>
/// Footsteps by the surface underfoot: a ray down from <see cref="RayGo"/> reads the floor's tag,
/// and that surface's clips play one after another while a movement key is held.
/// </summary>
public sealed class FootStepSound : Component
{
    public RaycastHit hit;
    public SceneObject RayGo;
    public string[] clipsMetal = Array.Empty<string>();
    public string[] clipsTree = Array.Empty<string>();
    public string[] clipsGrass = Array.Empty<string>();
    public string[] clipsDirt = Array.Empty<string>();
    public string[] clipsWater = Array.Empty<string>();
    public float dist = 2f;
    int go, go1, go2, go3, go4;
    public AudioSource AS;
    public float PitchWalk = 1f;
    public float PitchRun = 1.3f;

    const int PlayerLayer = 9;

    protected override void OnFrame()
    {
        AS.pitch = Input.GetKey(Key.LeftShift) && Input.GetKey(Key.W) ? PitchRun : PitchWalk;

        if (!Input.GetKey(Key.W) && !Input.GetKey(Key.S) && !Input.GetKey(Key.A) && !Input.GetKey(Key.D))
        {
            AS.clip = null;
            AS.Stop();
            go = 0;
            return;
        }

        // The ray starts inside the player's own capsule, and a volume on the floor is no surface.
        if (!Physics.Raycast(RayGo.Transform.Position, -Vector3.UnitY, out hit, dist, Layers.DefaultQueryMask & ~(1 << PlayerLayer), TriggerQuery.Ignore)) return;

        switch (hit.collider.Tag)
        {
            case "Metal": Step(ref go, clipsMetal); go1 = go2 = go3 = go4 = 0; break;
            case "Tree": Step(ref go1, clipsTree); go = go2 = go3 = go4 = 0; break;
            case "Grass": Step(ref go2, clipsGrass); go = go1 = go3 = go4 = 0; break;
            case "Dirt": Step(ref go3, clipsDirt); go = go1 = go2 = go4 = 0; break;
            case "Water": Step(ref go4, clipsWater); go = go1 = go2 = go3 = 0; break;
            default:
                AS.Stop();
                go = go1 = go2 = go3 = go4 = 0;
                break;
        }
    }

    void Step(ref int flag, string[] clips)
    {
        if (flag == 0)
        {
            // Cuts a step of the previous surface short.
            AS.clip = null;
            AS.Stop();
            flag = 1;
        }
        if (!AS.isPlaying && clips.Length > 0)
        {
            AS.clip = clips[Random.Range(0, clips.Length)];
            AS.Play();
        }
    }
}
