using System.Numerics;

namespace Ulvra.Platform;

/// <summary>
/// Turns a body left and right and its camera up and down from mouse movement, with the pitch
/// clamped, and keeps the cursor locked while looking: Escape frees it, a click locks it again.
/// A plain object the motor holds as a field (settable from scene data).
/// </summary>
public sealed class MouseLook
{
    /// <summary>Degrees of yaw per unit of horizontal mouse movement.</summary>
    public float xSensitivity = 0.15f;
    /// <summary>Degrees of pitch per unit of vertical mouse movement (mouse up looks up).</summary>
    public float ySensitivity = 0.15f;
    public bool clampVerticalRotation = true;
    /// <summary>Pitch limits, degrees; negative looks up.</summary>
    public float minimumPitch = -80f, maximumPitch = 80f;
    /// <summary>Eases toward the aimed rotation instead of jumping to it.</summary>
    public bool smooth;
    public float smoothTime = 10f;
    /// <summary>Keep the cursor locked and hidden while playing.</summary>
    public bool lockCursor = true;
    /// <summary>Escape frees and a click locks as the key or button goes down, not when it is let go.</summary>
    public bool lockOnPress;

    float yaw, pitch;
    bool cursorLocked = true;

    public float Yaw => yaw;
    public float Pitch => pitch;
    public bool CursorIsLocked => lockCursor && cursorLocked;

    /// <summary>Starts from the body's yaw and the camera's pitch as they stand.</summary>
    public void Init(Transform body, Transform camera)
    {
        yaw = body.LocalEulerAngles.Y;
        pitch = MathUtil.WrapSigned(camera.LocalEulerAngles.X);
    }

    /// <summary>Applies one frame of mouse movement (delta in pixels, y up).</summary>
    public void LookRotation(Transform body, Transform camera, Vector2 delta, float dt)
    {
        yaw = MathUtil.Wrap360(yaw + delta.X * xSensitivity);
        pitch -= delta.Y * ySensitivity;
        if (clampVerticalRotation) pitch = Math.Clamp(pitch, minimumPitch, maximumPitch);
        var bodyGoal = MathUtil.FromEuler(0f, yaw, 0f);
        var cameraGoal = MathUtil.FromEuler(pitch, 0f, 0f);
        if (smooth)
        {
            body.LocalRotation = MathUtil.Slerp(body.LocalRotation, bodyGoal, smoothTime * dt);
            camera.LocalRotation = MathUtil.Slerp(camera.LocalRotation, cameraGoal, smoothTime * dt);
        }
        else
        {
            body.LocalRotation = bodyGoal;
            camera.LocalRotation = cameraGoal;
        }
    }

    /// <summary>Turns the locking on or off; off frees and shows the cursor at once.</summary>
    public void SetCursorLock(bool value, Screen screen)
    {
        lockCursor = value;
        if (!value) { screen.CursorLocked = false; screen.CursorVisible = true; }
    }

    /// <summary>The cursor-lock update: Escape frees the cursor, a left click locks it again.</summary>
    public void UpdateCursorLock(Screen screen, Input input)
    {
        if (!lockCursor) return;
        bool escape = lockOnPress ? input.GetKeyDown(Key.Escape) : input.GetKeyUp(Key.Escape);
        bool click = lockOnPress ? input.GetMouseButtonDown(MouseButton.Left) : input.GetMouseButtonUp(MouseButton.Left);
        if (escape) cursorLocked = false;
        else if (click) cursorLocked = true;
        screen.CursorLocked = cursorLocked;
        screen.CursorVisible = !cursorLocked;
    }
}
