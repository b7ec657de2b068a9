using TileRunner.Engine;

namespace TileRunner.Game;

/// <summary>The root record of a level file.</summary>
public sealed class LevelData
{
    public string? Name;
    public List<SpawnType> ObjectsToSpawn = new();

    /// <summary>Authoring side: appends an entry for an object laid out in a scene.</summary>
    public void AddNewPrefab(GameObject newObj, GameEnum.PrefabEnum prefabEnum) =>
        ObjectsToSpawn.Add(new SpawnType(prefabEnum, newObj.transform.position));
}
