using System.Numerics;

namespace Quellmoor.Game;

/// <summary>Produces the level's enemies one at a time, each followed by an empty balloon.</summary>
public class InstantiateEnemies : Behaviour
{
    /// <summary>The battle's spawner; its scene's.</summary>
    public static InstantiateEnemies? ienm
    {
        get => World.Current.Published<InstantiateEnemies>();
        set => World.Current.Publish(value);
    }

    public Template enemy = null!;
    public Template ballon = null!;
    public GameObject startPoint = null!;
    public GameObject endPoint = null!;
    public GameObject GroundEnd = null!;
    public GameObject secondLastPos = null!;
    public GameObject FinalPos = null!;
    public List<GameObject> Points = new();
    public Label? CountEnemies;
    public Label? Level;

    // The service bounds how fast results may come by these same two figures.
    public float instantiateTime = LevelRules.FirstRaiderSeconds;
    public bool spawnEnemy = true;
    public List<GameObject> EnemiesList = new();
    public List<GameObject> EnemiesOnLadderList = new();
    public int Enemy_Count;
    public int Level_Number;
    public GameObject? enemy1;

    /// <summary>Empty balloons this battle has sent up or has on their way.</summary>
    public int BalloonsMade { get; private set; }

    /// <summary>Enemies this battle makes: the level's count, more once a continue gave cleared ones back.</summary>
    private int _toMake;

    /// <summary>
    /// Runs the balloon routines. The tutorial switches the spawner's own object off, which would drop
    /// them and the balloons still to come; on an object that stays on they all arrive.
    /// </summary>
    public BalloonRoutines? balloonRoutines;

    protected override void Awake() => ienm = this;

    public void EnemiesCount()
    {
        var data = LoadLevelData.LvlData!;
        Enemy_Count = data.totalenemycount;
        if (CountEnemies != null) CountEnemies.Text = Enemy_Count.ToString();
        Level_Number = data.Level_Number;
        if (Level != null) Level.Text = Level_Number.ToString();
    }

    protected override void Update()
    {
        if (!spawnEnemy) return;
        instantiateTime -= Time.deltaTime;
        if (instantiateTime < 0)
        {
            instantiateTime = Random.Range(LevelRules.RaiderGapSeconds, 6);
            instantiateEnemies();
        }
    }

    public void instantiateEnemies()
    {
        // The start point's half turn about y faces the enemy (and the axe it throws) toward the tower.
        enemy1 = Instantiate(enemy, startPoint.Transform.Position, startPoint.Transform.EulerAngles);
        EnemiesList.Add(enemy1);
        // One empty balloon per enemy of the level: raiders a continue gives back bring none, so the
        // battle's best score stays what the game service accepts for the level.
        if (BalloonsMade < LoadLevelData.LvlData!.totalenemycount)
        {
            BalloonsMade++;
            if (balloonRoutines != null) balloonRoutines.StartCoroutine(BalloonRoutine());
            else StartCoroutine(BalloonRoutine());
        }
        Enemy_Count -= 1;
        if (CountEnemies != null) CountEnemies.Text = Enemy_Count.ToString();
        if (EnemiesList.Count >= Math.Max(_toMake, LoadLevelData.LvlData!.totalenemycount))
        {
            if (enemy1.GetComponent<EnemyAI>() is { } ai) ai.lastenemy = true;
            spawnEnemy = false;
        }
    }

    private IEnumerator BalloonRoutine()
    {
        // Counted in frames rather than one wait, so that a held battle holds this balloon back too.
        var left = Random.Range(3.0f, 6.0f);
        while (left > 0)
        {
            yield return null;
            if (!IsHeld) left -= Time.deltaTime;
        }
        InstantiateBalloonsRandomly();
    }

    /// <summary>The tutorial holds the battle: what is on the field stands still, balloons still to come wait.</summary>
    public bool IsHeld { get; private set; }

    private readonly List<(Behaviour Part, Rigidbody2D? Body, bool Simulated, Vector2 Velocity)> _held = new();

    /// <summary>
    /// Holds the battle's field (its raiders, balloons and axes stand still, in the air too) or lets it go
    /// on from where it stood.
    /// </summary>
    public void HoldField(bool hold)
    {
        if (hold == IsHeld) return;
        IsHeld = hold;
        if (!hold)
        {
            foreach (var (part, body, simulated, velocity) in _held)
            {
                if (!GameObject.Exists(part.GameObject) || part.GameObject.IsDestroyPending) continue;
                part.Enabled = true;
                if (body == null) continue;
                body.Simulated = simulated;
                if (simulated) body.Velocity = velocity;
            }
            _held.Clear();
            return;
        }
        foreach (var o in World.Objects)
        {
            if (o.IsDestroyed || o.IsDestroyPending) continue;
            var part = (Behaviour?)o.GetComponent<EnemyAI>() ?? (Behaviour?)o.GetComponent<Balloon>() ?? o.GetComponent<AxeManager>();
            if (part == null) continue;
            var body = o.GetComponent<Rigidbody2D>();
            _held.Add((part, body, body?.Simulated ?? false, body?.Velocity ?? Vector2.Zero));
            part.Enabled = false;
            if (body != null) body.Simulated = false;
            foreach (var a in o.GetComponentsInChildren<Animator>())
            {
                _held.Add((a, null, false, Vector2.Zero));
                a.Enabled = false;
            }
        }
    }

    public void InstantiateBalloonsRandomly()
    {
        var b = Instantiate(ballon, new Vector3(Random.Range(-22.0f, -17.0f), -5.0f, 0), Vector3.Zero);
        var sr = b.GetComponent<SpriteRenderer>() ?? b.GetComponentInChildren<SpriteRenderer>();
        if (sr != null) sr.Color = Art.RandomBalloonColor();
    }

    /// <summary>Makes <paramref name="count"/> more enemies, the last of them marked last; spawning starts again if it had ended.</summary>
    public void GiveBack(int count)
    {
        if (count <= 0) return;
        _toMake = Math.Max(_toMake, Math.Max(EnemiesList.Count, LoadLevelData.LvlData!.totalenemycount)) + count;
        Enemy_Count += count;
        if (CountEnemies != null) CountEnemies.Text = Enemy_Count.ToString();
        spawnEnemy = true;
    }

    /// <summary>True while an enemy of this battle still walks, sinks or climbs (not killed, not stopped on a rung).</summary>
    public bool AnyEnemyUnderWay()
    {
        foreach (var e in EnemiesList)
        {
            if (!GameObject.Exists(e) || e.IsDestroyPending) continue;
            if (e.GetComponent<EnemyAI>() is { } ai && ai.isStopped) continue;
            return true;
        }
        return false;
    }
}

/// <summary>Owns the spawner's balloon routines on an object that stays on through the tutorial.</summary>
public class BalloonRoutines : Behaviour
{
}
