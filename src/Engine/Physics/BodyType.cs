namespace Flipside.Engine.Physics;

/// <summary>Dynamic bodies fall and are stopped by solids; kinematic ones move only by velocity; static ones never move.</summary>
public enum BodyType { Dynamic, Kinematic, Static }
