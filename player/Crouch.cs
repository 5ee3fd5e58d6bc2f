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

    /// <summary>The player asked to stand where there was no head room; they stand once there is.</summary>
    public bool StandPending { get; private set; }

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
        else if (StandPending) OnStand();
    }

    public void OnCrouch()
    {
        StandPending = false;
        charcolider.height = crouchingHeight;
        charcolider.center = Vector3.Zero;
        isChrouch = true;
    }

    public void OnStand()
    {
        if (!isChrouch) { StandPending = false; return; }
        // Under the desk or a shelf the standing capsule does not fit: stay down until it does.
        StandPending = !charcolider.TryResize(standingHeight, centerPoint);
        if (!StandPending) isChrouch = false;
    }

    /// <summary>Drops a stand that is still waiting for head room.</summary>
    public void CancelStand() => StandPending = false;
}
