using Darkroom.Platform;

namespace Darkroom.Game;

/// <summary>Puts the level's pages and eye pills on randomly drawn spawn places, each place and page template used once.</summary>
public sealed class ItemsSpawner : Component
{
    public int m_maxPillsCount;
    public List<SceneObject> m_picturesPrefabs = new();
    public SceneObject? m_eyePillsPrefab;
    [Runtime] public List<ItemSpawnPlace> m_picturesSpawnPoints = new();
    [Runtime] public List<ItemSpawnPlace> m_eyePillsSpawnPoints = new();
    [Runtime] public int r_point;
    [Runtime] public int r_pictPref;

    protected override void OnCreate()
    {
        foreach (var place in Scene!.FindAll<ItemSpawnPlace>())
        {
            if (place.m_paperSpawnPoint) m_picturesSpawnPoints.Add(place);
            else if (place.m_eyePillsSpawnPoint) m_eyePillsSpawnPoints.Add(place);
        }
    }

    public void SpawnPictures(int maxPictCount)
    {
        for (int i = 0; i < maxPictCount; i++)
        {
            if (m_picturesSpawnPoints.Count == 0 || m_picturesPrefabs.Count == 0) continue;
            r_point = GameRandom.Shared.Range(0, m_picturesSpawnPoints.Count);
            r_pictPref = GameRandom.Shared.Range(0, m_picturesPrefabs.Count);
            PlaceCopy(m_picturesPrefabs[r_pictPref], m_picturesSpawnPoints[r_point]);
            m_picturesPrefabs.RemoveAt(r_pictPref);
            m_picturesSpawnPoints.RemoveAt(r_point);
        }
    }

    public void SpawnPills()
    {
        for (int i = 0; i < m_maxPillsCount; i++)
        {
            if (m_eyePillsSpawnPoints.Count == 0 || m_eyePillsPrefab == null) continue;
            r_point = GameRandom.Shared.Range(0, m_eyePillsSpawnPoints.Count);
            PlaceCopy(m_eyePillsPrefab, m_eyePillsSpawnPoints[r_point]);
            m_eyePillsSpawnPoints.RemoveAt(r_point);
        }
    }

    /// <summary>
    /// A copy of the template at the place's pose, parented to the place with its world pose kept.
    /// Templates wait inactive in the scene, so the copy is switched on.
    /// </summary>
    private void PlaceCopy(SceneObject template, ItemSpawnPlace place)
    {
        var pose = place.Transform;
        var copy = Scene!.Instantiate(template, pose.Position, pose.Rotation, place.Object);
        copy.SetActive(true);
    }
}
