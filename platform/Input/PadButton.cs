namespace Ulvra.Platform;

/// <summary>Gamepad buttons and sticks, in the common layout.</summary>
public enum PadButton { South, East, West, North, LeftBumper, RightBumper, Back, Start, LeftStick, RightStick, DpadUp, DpadDown, DpadLeft, DpadRight, LeftTrigger, RightTrigger }
