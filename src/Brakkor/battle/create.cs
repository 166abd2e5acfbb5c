using System.Collections;
using System.Numerics;
using Brakkor.Common;
using Brakkor.Platform.Scenes;
using Brakkor.Platform.Time;

namespace Brakkor.Battle;

/// <summary>
/// Releases the enemies of one level, <see cref="createCD"/> seconds apart, at x = ±<see cref="spawnX"/> and a
/// random height. The last enemy of level k is of kind k − 1, the new kind of that level; every earlier one is
/// drawn from the kinds introduced before. Levels past the end of the tables replay the last row.
/// </summary>
public sealed class create : Part
{
    public int[] enemyCountForLevel = { 0, 1 };
    public float createCD = 2f;
    public Template[] enemyForLevel = Array.Empty<Template>();
    public int level;
    public int levelTemp;
    /// <summary>The columns enemies come in from, at x = ±this; the scene sets it from its tuning.</summary>
    public float spawnX = 25f;
    /// <summary>The whole-number heights enemies come in at, both ends included.</summary>
    public int spawnHeightMin = -20;
    public int spawnHeightMax = 19;

    protected override void OnStart()
    {
        level = Prefs.LevelFromOne(Store);
        if (level >= enemyCountForLevel.Length) level = enemyCountForLevel.Length - 1;
        FindWithTag(Tags.GameManage)!.Get<gameManage>()!.enemyCount = enemyCountForLevel[level];
        StartRoutine(createEnemy());
        levelTemp = level;
    }

    IEnumerator createEnemy()
    {
        int created = 0;
        if (enemyCountForLevel[level] <= 0) yield break;
        yield return Wait.Seconds(createCD);
        while (true)
        {
            int total = enemyCountForLevel[level];
            float x = Random.Range(0, 99) <= 50 ? spawnX : -spawnX;
            float y = Random.Range(spawnHeightMin, spawnHeightMax);
            if (levelTemp >= enemyForLevel.Length) levelTemp = enemyForLevel.Length;
            Template kind = created == total - 1
                ? enemyForLevel[levelTemp - 1]
                : enemyForLevel[levelTemp - 1 == 0 ? 0 : Random.Range(0, levelTemp - 2)];
            Instantiate(kind, new Vector3(x, y, 0), Quaternion.Identity);
            created++;
            if (created >= total) yield break;
            yield return Wait.Seconds(createCD);
        }
    }
}
