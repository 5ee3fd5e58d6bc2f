using System.Numerics;
using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>Shrinks the player's capsule to crouch and gives back the standing one.</summary>
public sealed class Crouch : Component
{
    public CharacterController charcolider;
    public float standingHeight;
    public float crouchingHeight = 1f;
    public Vector3 centerPoint;
    public bool isChrouch;

    protected override void OnStart()
    {
        charcolider = GetComponent<CharacterController>();
        standingHeight = charcolider.height;
        centerPoint = charcolider.center;
    }

    protected override void OnFrame()
    {
        // The button only ever crouches; standing up is the stand button's.
        if (Input.GetButtonDown("Crouchbtn")) OnCrouch();
    }

    public void OnCrouch()
    {
        charcolider.height = crouchingHeight;
        charcolider.center = Vector3.Zero;
        isChrouch = true;
    }

    public void OnStand()
    {
        charcolider.height = standingHeight;
        charcolider.center = centerPoint;
        isChrouch = false;
    }
}
