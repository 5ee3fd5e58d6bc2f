using System.Numerics;

namespace Ulvra.Platform;

/// <summary>Lets automation place the player: the component on the player that knows its rig.</summary>
public interface IAutomationPlayer
{
    void Teleport(Vector3 position, float? yaw);
    void Look(float yaw, float pitch);
}
