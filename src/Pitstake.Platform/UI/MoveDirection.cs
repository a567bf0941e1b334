namespace Pitstake.Platform.UI;

/// <summary>A step of keyboard or gamepad navigation.</summary>
public enum MoveDirection { None, Left, Right, Up, Down }
