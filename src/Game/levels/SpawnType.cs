using System.Numerics;

namespace TileRunner.Game;

/// <summary>One entry of a level file: which level template to place, and where.</summary>
public sealed class SpawnType
{
    public GameEnum.PrefabEnum PrefabType;
    public float PosX;
    public float PosY;
    public float PosZ;

    public SpawnType()
    {
    }

    public SpawnType(GameEnum.PrefabEnum prefabType, Vector3 position)
    {
        PrefabType = prefabType;
        PosX = position.X;
        PosY = position.Y;
        PosZ = position.Z;
    }

    public Vector3 GetVector3() => new(PosX, PosY, PosZ);
}
