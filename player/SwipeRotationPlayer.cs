using System.Numerics;
using Ulvra.Platform;

namespace Ulvra.Game;

/// <summary>
/// Looks around with the finger that began on the look pad: its motion turns the player's body
/// (the camera rides on it), pitch held within 80 degrees either way. With a pitch pivot (the
/// camera) the body only turns about the vertical and the pivot tilts: a pitched body would swing
/// the eye forward and down into the wall the player looks down at.
/// </summary>
public sealed class SwipeRotationPlayer : TouchLogic
{
    public float rotateSpeed = 100f;
    public int invertPitch = 1;
    public Transform player;
    /// <summary>The transform that tilts up and down, at the eye; without one the body tilts.</summary>
    public Transform pitchPivot;
    float pitch;
    float yaw;

    public float Pitch => pitch;
    public float Yaw => yaw;

    protected override void OnStart()
    {
        var e = player.EulerAngles;
        pitch = MathUtil.WrapSigned(pitchPivot != null ? pitchPivot.EulerAngles.X : e.X);
        yaw = e.Y;
        if (pitchPivot != null) Apply();
    }

    protected override void OnFrame() => CheckForTouches();

    public override void OnTouchBegan() => touch2Watch = currTouch;

    public override void OnTouchMoved()
    {
        if (touch2Watch == 64 || touch2Watch >= Input.TouchCount) return;
        Turn(Input.GetTouch(touch2Watch).deltaPosition, Time.DeltaTime);
    }

    public override void OnTouchEndedAnywhere()
    {
        if (touch2Watch == currTouch || Input.TouchCount == 0) touch2Watch = 64;
    }

    /// <summary>
    /// The one look path: a motion in pixels times a time factor. Touches pass the frame time; the
    /// desktop's mouse passes a fixed factor so a mouse count turns the same at any frame rate.
    /// </summary>
    public void Turn(Vector2 delta, float timeFactor)
    {
        pitch -= timeFactor * (delta.Y * rotateSpeed * invertPitch);
        yaw += timeFactor * (delta.X * rotateSpeed * invertPitch);
        pitch = Math.Clamp(pitch, -80f, 80f);
        Apply();
    }

    /// <summary>Puts the look at given angles (automation, teleports); later swipes go on from there.</summary>
    public void SetLook(float newYaw, float newPitch)
    {
        yaw = newYaw;
        pitch = Math.Clamp(newPitch, -80f, 80f);
        Apply();
    }

    void Apply()
    {
        if (pitchPivot == null) { player.EulerAngles = new Vector3(pitch, yaw, 0f); return; }
        player.EulerAngles = new Vector3(0f, yaw, 0f);
        pitchPivot.LocalEulerAngles = new Vector3(pitch, 0f, 0f);
    }

    public void changeRotateSpeed(float Rotatespeed)
    {
        rotateSpeed = Rotatespeed;
        Log.Debug("roate speed = " + Rotatespeed.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
