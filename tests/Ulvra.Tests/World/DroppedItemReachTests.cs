using System.Numerics;
using Ulvra.Game;
using Ulvra.Platform;

namespace Ulvra.Tests.World;

/// <summary>
/// No drop loses an item: wherever a player stands in the lower house (every half metre of the
/// walkable floor a walk from the wake-up spot gets to, stairs included) and whichever way they face,
/// the dropped silver key lies on something, where the probe's ray can find it again from a spot the
/// player can stand on, standing or crouched, within its reach and with nothing solid in between:
/// on the floor, on a step, on a crate, by a wall, in a doorway.
/// </summary>
public class DroppedItemReachTests
{
    /// <summary>GamePlay1 with only its floors: nobody to meet, no volume that shuts or switches anything.</summary>
    static TestWorld QuietHouse()
    {
        var w = new TestWorld();
        w.Load("GamePlay1");
        w.Step(3);
        foreach (var c in w.Engine.FindComponents<Component>().ToList())
            if (c is EnemyController) c.SceneObject.SetActive(false);
            else if (c is CheckPoint1 or CheckPoint2 or CheckPoint3 or LevelEndTrigger or LockDoor or DoorLocker or BasementDoorLocker or PrefSetTrigger) c.Enabled = false;
        return w;
    }

    [Theory]
    [InlineData("ground floor and the lower flight", -0.5f, 1.7f)]
    [InlineData("basement and the cellar stairs", -2.7f, -0.5f)]
    [InlineData("upper floor, the landing and the upper flight", 1.7f, 4.0f)]
    public void ADroppedKeyCanAlwaysBePickedUpAgain(string where, float minY, float maxY)
    {
        using var w = QuietHouse();
        var player = w.Engine.FindWithTag("Player");
        var pc = player.GetComponent<PlayerController>();
        var key = w.Find("Key");
        var button = w.Find("HUD/Silverdropbtn").GetComponent<Button>();
        var eyeOffset = w.Engine.MainCamera.Transform.Position - player.Transform.Position;
        var nav = w.Engine.Navigation;
        // The probe's own layers in the house: "Default" and "Interactable".
        const int mask = (1 << 0) | (1 << 11);

        // Spots to stand on: the navigation's cells, one each half metre, off the garden, that a walk from
        // the wake-up spot gets to (the roof slab over the basement's back end is floor too, but nobody
        // gets up there).
        var tris = nav.DebugTriangles();
        var spots = new List<Vector3>();
        var wake = w.Find("SpawnPoint").Transform.Position - new Vector3(0f, 1.3f, 0f);
        var way = new List<Vector3>();
        var leaves = w.Engine.FindComponents<NavMeshObstacle>().Select(o => o.SceneObject.GetComponents<BoxCollider>().First(b => !b.isTrigger)).ToList();
        for (int i = 0; i + 5 < tris.Count; i += 6)
        {
            var c = (tris[i] + tris[i + 1] + tris[i + 2] + tris[i + 3] + tris[i + 4] + tris[i + 5]) / 6f;
            if (c.Y < minY || c.Y > maxY || c.Z > 5.1f) continue;
            if (MathF.Abs(c.X * 2f - MathF.Round(c.X * 2f)) > 0.1f || MathF.Abs(c.Z * 2f - MathF.Round(c.Z * 2f)) > 0.1f) continue;
            var floor = c - new Vector3(0f, 0.02f, 0f);
            // Not inside a shut door's leaf, where the navigation lets agents through but no body stands.
            if (leaves.Any(b => b.bounds.Contains(floor + new Vector3(0f, 1f, 0f)) || Flat(b, floor) < 0.3f)) continue;
            if (!nav.FindPath(wake, floor, way) || Vector3.Distance(way[^1], floor) > 0.1f) continue;
            spots.Add(floor);
        }
        Assert.True(spots.Count > 50, $"only {spots.Count} spots on the {where}");

        var lost = new List<string>();
        int drops = 0;
        foreach (var feet in spots)
            foreach (float yaw in new[] { 0f, 90f, 180f, 270f })
            {
                pc.hasKey2 = true;
                key.SetActive(false);
                player.Transform.Position = feet + new Vector3(0f, 1.3f, 0f);
                player.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
                button.SceneObject.SetActive(true);
                Assert.True(button.Press(), "the drop button did not press");
                drops++;
                var landed = key.Transform.Position;
                // Out of the way, so the ray finds the key and not the body.
                player.Transform.Position = new Vector3(0f, 60f, 30f);
                w.Step();
                if (!CanBeSeenFromFloor(w, nav, key, landed, eyeOffset, mask))
                    lost.Add($"from {MathUtil.Format(feet)} facing {yaw}: lies at {MathUtil.Format(landed)}, out of sight");
                else if (!LiesOnSomething(w, key, mask))
                    lost.Add($"from {MathUtil.Format(feet)} facing {yaw}: hangs in the air at {MathUtil.Format(landed)}");
            }
        Assert.True(lost.Count == 0, $"{lost.Count} of {drops} drops on the {where} left the key out of reach:\n" + string.Join("\n", lost.Take(12)));
    }

    public static TheoryData<string, string, string, float> HidingPlaces => new()
    {
        // hiding place, its hide button, its come-out button, its floor
        { "BedroomWardrobe", "EnemyHUD/HideBedroomBtn", "EnemyHUD/UnhideBedroomBtn", 3.2f },
        { "StudyWardrobe", "EnemyHUD/HideStudyBtn", "EnemyHUD/UnhideStudyBtn", 3.2f },
        { "LivingRoomWardrobe", "HouseHUD/HideLivingBtn", "HouseHUD/UnhideLivingBtn", 0f },
        { "PantryCupboard", "HouseHUD/HidePantryBtn", "HouseHUD/UnhidePantryBtn", 0f },
        { "WorkshopCupboard", "HouseHUD/HideWorkshopBtn", "HouseHUD/UnhideWorkshopBtn", -2.6f },
        { "StorageBed", "HouseHUD/HideBedBtn", "HouseHUD/UnhideBedBtn", -2.6f },
        { "LandingCupboard", "LandingHUD/HideLandingBtn", "LandingHUD/UnhideLandingBtn", 1.6f },
        { "DiningCupboard", "DiningHUD/HideDiningBtn", "DiningHUD/UnhideDiningBtn", 0f },
    };

    /// <summary>
    /// Dropped while hidden, facing out and looking up, level or down: the key lies on something and
    /// can be seen and taken again once the player is out (a key left where no ray reaches it, at the
    /// back of a wardrobe or under the storage bed, would leave its padlock shut for good).
    /// </summary>
    [Theory]
    [MemberData(nameof(HidingPlaces))]
    public void AKeyDroppedWhileHiddenCanBePickedUpAgain(string place, string hide, string unhide, float floorY)
    {
        using var w = QuietHouse();
        var player = w.Engine.FindWithTag("Player");
        var pc = player.GetComponent<PlayerController>();
        var rig = player.GetComponent<AutomationPlayer>();
        var key = w.Find("Key");
        var eyeOffset = w.Engine.MainCamera.Transform.Position - player.Transform.Position;
        const int mask = (1 << 0) | (1 << 11);
        var lost = new List<string>();
        foreach (float pitch in new[] { -30f, 0f, 40f, 75f })
        {
            var approach = w.Find(place + "/Approach").Transform.Position;
            rig.Teleport(new Vector3(approach.X, floorY + 1.31f, approach.Z), null);
            w.Run(0.5f);
            Press(w, hide);
            w.Run(0.5f);
            Assert.True(pc.isHidden, $"{place}: not hidden (looking {pitch} down) at {MathUtil.Format(player.Transform.Position)}, key at {MathUtil.Format(key.Transform.Position)} {key.ActiveSelf}");
            rig.Look(w.Find(place + "/HideSpot").Transform.EulerAngles.Y, pitch);
            w.Step(3);
            pc.hasKey2 = true;
            pc.silverKey.SetActive(true);
            key.SetActive(false);
            w.Step();
            Press(w, "HUD/Silverdropbtn");
            Assert.False(pc.hasKey2, $"{place}: the key was not dropped");
            var landed = key.Transform.Position;
            Press(w, unhide);
            w.Run(0.5f);
            player.Transform.Position = new Vector3(0f, 60f, 30f);
            w.Step();
            if (!CanBeSeenFromFloor(w, w.Engine.Navigation, key, landed, eyeOffset, mask))
                lost.Add($"looking {pitch} down: lies at {MathUtil.Format(landed)}, out of sight");
            else if (!LiesOnSomething(w, key, mask))
                lost.Add($"looking {pitch} down: hangs in the air at {MathUtil.Format(landed)}");
        }
        Assert.True(lost.Count == 0, $"{place}: " + string.Join("; ", lost));
    }

    static void Press(TestWorld w, string button)
    {
        foreach (var b in w.Find(button).GetComponent<Button>().onClick) b.Invoke(w.Engine);
        w.Step();
    }

    /// <summary>Ground distance from a point to a door leaf's box, at the leaf's middle height.</summary>
    static float Flat(BoxCollider box, Vector3 feet)
    {
        var t = box.Transform;
        var mid = t.TransformPoint(box.center);
        var p = t.InverseTransformPoint(new Vector3(feet.X, mid.Y, feet.Z)) - box.center;
        var h = box.size / 2f;
        float a = MathF.Max(0f, MathF.Abs(p.X) - h.X), b = MathF.Max(0f, MathF.Abs(p.Y) - h.Y), c = MathF.Max(0f, MathF.Abs(p.Z) - h.Z);
        return MathF.Sqrt(a * a + b * b + c * c);
    }

    /// <summary>Something flat is just under the key's box.</summary>
    static bool LiesOnSomething(TestWorld w, SceneObject item, int mask)
    {
        var b = item.GetComponent<Collider>().bounds;
        var from = new Vector3(b.center.X, b.min.Y + 0.005f, b.center.Z);
        foreach (var o in new[] { Vector3.Zero, new Vector3(0.1f, 0f, 0f), new Vector3(-0.1f, 0f, 0f), new Vector3(0f, 0f, 0.1f), new Vector3(0f, 0f, -0.1f) })
            if (w.Engine.Physics.Raycast(from + o, -Vector3.UnitY, out var hit, 0.06f, Layers.All, TriggerQuery.Ignore) && !hit.transform.IsChildOf(item.Transform) && hit.normal.Y > 0.7f) return true;
        return false;
    }

    /// <summary>Some spot of the walkable floor within the probe's reach sees the key with nothing solid between.</summary>
    static bool CanBeSeenFromFloor(TestWorld w, NavigationSystem nav, SceneObject item, Vector3 at, Vector3 eyeOffset, int mask)
    {
        var target = item.GetComponent<Collider>().bounds.center;
        const float Reach = 2.9f;
        var tried = new List<(float d, Vector3 eye)>();
        for (float dx = -Reach; dx <= Reach; dx += 0.3f)
            for (float dz = -Reach; dz <= Reach; dz += 0.3f)
            {
                if (dx * dx + dz * dz > Reach * Reach) continue;
                // Looked for a little under the key, so a key on a crate is found from its own floor and not the one overhead.
                var probe = new Vector3(at.X + dx, at.Y - 0.6f, at.Z + dz);
                if (!nav.SamplePosition(probe, out var q, 2.0f)) continue;
                if (MathF.Abs(q.X - probe.X) > 0.06f || MathF.Abs(q.Z - probe.Z) > 0.06f) continue;
                foreach (float low in new[] { 0f, 0.8f })
                {
                    var eye = q + new Vector3(0f, 1.3f, 0f) + eyeOffset - new Vector3(0f, low, 0f);
                    tried.Add((Vector3.DistanceSquared(eye, target), eye));
                }
            }
        tried.Sort((a, b) => a.d.CompareTo(b.d));
        foreach (var (d, eye) in tried)
        {
            if (d > 3f * 3f) break;
            var dir = target - eye;
            float len = dir.Length();
            if (len < 1e-3f) return true;
            if (w.Engine.Physics.Raycast(eye, dir / len, out var hit, 3f, mask) && hit.transform.IsChildOf(item.Transform)) return true;
        }
        return false;
    }
}
