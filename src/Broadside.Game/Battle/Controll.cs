using System.Numerics;
using Broadside.Match;
using Broadside.Platform;
using Broadside.Progress;

namespace Broadside.Battle;

/// <summary>The ship controller: one class for the player's ship and every bot.</summary>
public sealed class Controll : Behaviour
{
    public bool Bot;
    public bool AutoAttack;
    public float maxHp;
    public float speed;
    public float mobility;
    /// <summary>
    /// Besides targeting, this sets the camera's field of view and the shots' drop: OnCannon.Fire
    /// uses 12 / attackRange, so a range of 12 gives gravity 1 and 24 gives 0.5. It must not be
    /// zero.
    /// </summary>
    public float attackRange;
    public bool cnippel;
    public int maxCnippel;
    /// <summary>
    /// OnCannon.Start compares each chain launcher's NumOtherCannon with this count and removes
    /// those above it, so a change after that adds or removes no launcher.
    /// </summary>
    public int cnippelCount;
    public bool backMine;
    public int maxBackMine;
    public int backMineCount;
    public int cannons;
    public int maxCannons;
    public int numberShots;
    public float bulletSpeed;
    public float damage;
    public float attackDelay;
    /// <summary>
    /// Half-width in degrees of the random yaw given to each shot: 3 turns it by -3 to 3, so a
    /// larger value means a wider spread.
    /// </summary>
    public float accuracy;
    public int typeShip;
    public int numCapitan;
    /// <summary>
    /// The cannons hold their own copy of the target, so a change here must also be passed on with
    /// SetTargetCannons.
    /// </summary>
    public GameObject? targetPlayer;
    public GameObject? Cannons;
    public GameObject? Body;
    public GameObject? Capitan;
    public GameObject? infoBar;
    public GameObject? Model;
    public float curHp;
    /// <summary>
    /// Start takes over the manager's own array, so it is replaced here and not written into.
    /// Entries may be ships already gone; check IsAlive before using one.
    /// </summary>
    internal GameObject?[] allPlayers = Array.Empty<GameObject?>();
    internal GameObject? MovementArrow;
    internal GameObject? attackRangeObj;
    internal Rigidbody? rb;
    /// <summary>
    /// The player's throttle, raised by steering input and run down by each physics step; bots do
    /// not use it.
    /// </summary>
    internal float coef;
    /// <summary>
    /// Seconds since the last volley, compared with attackDelay in DoFire.
    /// </summary>
    internal float atkDelayTemp;
    internal float findTargetTimer;
    internal float zoneTimer;
    /// <summary>
    /// Update sets this to 0.65 or 1. It begins at zero, and as a factor of the speed it holds the
    /// ship still until then.
    /// </summary>
    internal float slowCoef;
    public float slowEffectTime;
    internal string killerName = "";

    /// <summary>Held in <see cref="killerName"/> whenever no cannonball hit is being processed.</summary>
    public const string NoKiller = "81268126zxc";
    /// <summary>Where hidden things wait out of sight.</summary>
    internal static readonly Vector3 Parked = new(0f, 9999f, 0f);

    private GameManager? gm;
    private InfoBar? bar;
    private Cannons? cannonGroup;
    private AudioSource? pickSound;
    // A ship sinks once, however many hits arrive before it is gone.
    private bool dead;
    [NonCopied] private List<GameObject>? playerSearch;

    /// <summary>
    /// The found manager is kept and looked up again only once it is no longer alive. While none
    /// exists, each read searches the scene again, and callers must handle null.
    /// </summary>
    internal GameManager? Manager => gm.IsAlive() ? gm : gm = Find("GameManager")?.GetComponent<GameManager>();
    internal InfoBar? Bar => bar.IsAlive() ? bar : bar = infoBar.IsAlive() ? infoBar.GetComponent<InfoBar>() : null;
    private Cannons? Group => cannonGroup.IsAlive() ? cannonGroup : cannonGroup = Cannons.IsAlive() ? Cannons.GetComponent<Cannons>() : null;
    internal bool IsDead => dead;

    // Made when a ship starts, not when the first one sinks in play; one a thread, since runtimes on other threads sink ships too.
    [ThreadStatic] private static List<SphereCollider>? sinkScratch;

    protected override void Start()
    {
        sinkScratch ??= new List<SphereCollider>(8);
        curHp = maxHp;
        killerName = NoKiller;
        Bar?.SetHp(maxHp, curHp);

        atkDelayTemp = 99f;
        findTargetTimer = Random.U(0.001f, 0.699f);
        rb = GetComponent<Rigidbody>();

        var children = transform.children.ToArray();
        foreach (var child in children)
        {
            switch (child.gameObject.name)
            {
                case "MovementArrow": MovementArrow = child.gameObject; break;
                case "Capitan": Capitan = child.gameObject; break;
                case "attackRange":
                    if (Bot) Destroy(child.gameObject);
                    else attackRangeObj = child.gameObject;
                    break;
            }
        }

        var manager = Manager;
        if (manager == null) Log.Debug($"Ship '{name}': no match manager found; it fights without one.");
        allPlayers = manager?.allPlayers ?? Array.Empty<GameObject?>();

        if (Bot)
        {
            name = Bar?.RandomNickname() ?? name;
            Bar?.setNick(name);
            manager?.Feed.Note(name, player: false);
            if (MovementArrow != null) Destroy(MovementArrow);
            gameObject.AddComponent<AI>();
            return;
        }

        if (attackRangeObj != null)
        {
            foreach (var arc in attackRangeObj.transform.children.ToArray())
            {
                if (arc.gameObject.name == "atk_forward" && !cnippel) Destroy(arc.gameObject);
                else if (arc.gameObject.name == "atk_back" && !backMine) Destroy(arc.gameObject);
            }
        }

        if (manager != null)
        {
            manager.Character = gameObject;
            manager.CheckAuto();
        }

        if (MovementArrow != null)
        {
            MovementArrow.transform.SetParent(null, true);
            MovementArrow.transform.position = Parked;
        }

        SetAttackRange();

        var follow = Runtime.Render.MainCamera?.gameObject.GetComponent<CameraMovement>();
        if (follow != null) follow.hero = gameObject;

        // A default name reads in the words of the language; the feed and the kill credit use the same form.
        name = Strings.ShownName(Prefs.GetString(ProgressKeys.Nickname));
        Bar?.setNick(name);
        manager?.Feed.Note(name, player: true);
    }

    protected override void FixedUpdate()
    {
        if (dead) return;
        float dt = Time.fixedDeltaTime;
        if (Bot)
        {
            // A bot moves at full speed without a throttle; it is steered only by turning.
            transform.Translate(new Vector3(0f, 0f, speed * dt * slowCoef));
            return;
        }

        float h = Input.GetAxis("Horizontal"), v = Input.GetAxis("Vertical");
        if (Input.PointerHeld && (h != 0f || v != 0f))
        {
            // The gain of 2.2 per second is partly undone by the 0.8 taken off below, so holding
            // the stick nets 1.4: about 0.7 s from rest to full throttle, and 1.25 s to run down
            // after release.
            coef = MathF.Min(coef + 2.2f * dt, 1f);
            MovePlayer(new Vector2(h, v));
            if (MovementArrow.IsAlive())
            {
                MovementArrow.transform.position = transform.position;
                MovementArrow.transform.rotation = MathUtil.Euler(0f, MathUtil.YawTowards(h, v), 0f);
            }
        }
        if (Input.StepPointerReleased && MovementArrow.IsAlive()) MovementArrow.transform.position = Parked;

        transform.Translate(new Vector3(0f, 0f, speed * dt * coef * slowCoef));

        if (coef > 0f) coef -= 0.8f * dt;
        else coef = 0f;

        if (Input.StepKeyDown(Key.Space)) DoFire();
    }

    /// <summary>Turns towards the heading of <paramref name="move"/> (x is world X, y is world Z) by one physics step's share.</summary>
    public void MovePlayer(Vector2 move)
    {
        // X comes first, so the angle is measured from world Z towards world X: (0, 1) gives 0
        // degrees and (1, 0) gives 90.
        float heading = MathF.Atan2(move.X, move.Y) * MathUtil.Rad2Deg;
        // The fixed step length, whoever calls: bots steer from their frame update.
        float yaw = MathUtil.LerpAngle(MathUtil.Yaw(transform.rotation), heading, Time.fixedDeltaTime * 0.1f * mobility);
        // Each call closes a share of the remaining angle. With a 0.02 s step and mobility 20 the
        // share is 0.04, so a 90 degree error shrinks by 3.6 degrees, and by less as it closes.
        // Building the rotation from yaw alone drops any pitch or roll.
        transform.rotation = MathUtil.Euler(0f, yaw, 0f);
    }

    protected override void Update()
    {
        if (dead) return;
        float dt = Time.deltaTime;
        // Can be called each frame because DoFire itself refuses until the reload has passed.
        if (AutoAttack && targetPlayer.IsAlive()) DoFire();

        atkDelayTemp += dt;
        findTargetTimer += dt;
        zoneTimer += dt;

        if (zoneTimer > 1f)
        {
            // The zone is centred on the world origin, so the length of the position is the
            // distance from its centre.
            float d = transform.position.Length();
            // Without a manager the limit is infinite and the zone does no damage.
            float zone = Manager?.zoneRadial ?? float.PositiveInfinity;
            if (d > zone)
            {
                DoDamage(5f);
                // These steps add up, and apply only outside the zone: at a distance of 105 the
                // ship takes 5 + 25 + 25 = 55 for this second, and beyond 120 it takes 155.
                if (d > 85f) DoDamage(25f);
                if (d > 100f) DoDamage(25f);
                if (d > 110f) DoDamage(40f);
                if (d > 120f) DoDamage(60f);
            }
            zoneTimer = 0f;
        }
        // Checked again because the zone damage above may just have sunk the ship.
        if (dead) return;

        if (slowEffectTime > 0f)
        {
            slowEffectTime -= dt;
            slowCoef = 0.65f;
        }
        else slowCoef = 1f;

        if (findTargetTimer > 0.7f)
        {
            findTargetTimer = 0f;
            if (targetPlayer.IsAlive())
            {
                // Three bands, shown for a range of 20: up to 20 the target is kept; from 20 to 25
                // it is kept unless another ship is nearer; beyond 25 it is dropped. New targets
                // are taken only within 23, so one near the edge does not flicker in and out.
                float d = Vector3.Distance(transform.position, targetPlayer.transform.position);
                if (d > attackRange)
                {
                    if (d > 1.25f * attackRange)
                    {
                        targetPlayer = null;
                        Group?.SetTargetCannons(null);
                    }
                    else FindTarget(d);
                }
            }
            // Also runs right after a target was dropped above. The 999 merely sets no useful
            // limit; FindTarget's own reach does that.
            if (!targetPlayer.IsAlive()) FindTarget(999f);
        }
    }

    /// <summary>Takes the nearest other ship closer than <paramref name="tempDist"/> and within 1.15 of the range.</summary>
    public void FindTarget(float tempDist)
    {
        // A list of one can hold no opponent, so the scene is searched by tag instead.
        if (allPlayers.Length <= 1) SearchPlayers();
        if (allPlayers.Length == 0) return;

        var here = transform.position;
        float reach = 1.15f * attackRange;
        bool taken = false;
        foreach (var other in allPlayers)
        {
            if (other == gameObject || !other.IsAlive()) continue;
            float d = Vector3.Distance(here, other.transform.position);
            if (d < tempDist && d < reach)
            {
                targetPlayer = other;
                // Narrowing the limit with each match leaves the nearest ship as the last one
                // taken.
                tempDist = d;
                taken = true;
            }
        }
        // When nothing nearer is found, both the current target and the cannons' copies stay as
        // they were.
        if (taken) Group?.SetTargetCannons(targetPlayer);
    }

    /// <summary>Every ship tagged "Player"; a new array only when the ships found differ from the list held.</summary>
    private void SearchPlayers()
    {
        // A lone ship searches every 0.7 s: the same answer must not cost an array each time.
        var found = playerSearch ??= new List<GameObject>();
        Runtime.FindGameObjectsWithTag("Player", found);
        bool same = found.Count == allPlayers.Length;
        // Compares by position, so the same ships in another order also count as a change.
        for (int i = 0; same && i < found.Count; i++) same = ReferenceEquals(found[i], allPlayers[i]);
        if (!same) allPlayers = found.ToArray();
    }

    /// <summary>Fires a volley when the reload has passed; a press during the reload is not remembered.</summary>
    public void DoFire()
    {
        // Written as a negated comparison, so a NaN timer or delay refuses to fire.
        if (dead || !(atkDelayTemp > attackDelay)) return;
        atkDelayTemp = 0f;
        Bar?.SetAttackDelay(attackDelay);
        Group?.Fire();
    }

    /// <summary>Shows the range on the player's ring and in the camera's field of view.</summary>
    public void SetAttackRange()
    {
        // Only the player's ship has a ring; a bot must not move the player's camera.
        if (!attackRangeObj.IsAlive()) return;
        attackRangeObj.transform.localScale = new Vector3(attackRange, attackRange, attackRange);
        var cam = Runtime.Render.MainCamera;
        if (cam != null) cam.fieldOfView = attackRange + 5f;
    }

    /// <summary>Takes <paramref name="dmg"/> hit points; a negative amount heals up to the maximum.</summary>
    public void DoDamage(float dmg)
    {
        float before = curHp;
        // Only the upper end is capped here. With 80 of 100 points, a heal of 25 gives 100, and
        // the feed below gets 80 - 100 = -20.
        curHp = MathF.Min(curHp - dmg, maxHp);
        // A hit shows what it dealt; a heal only what it really restored.
        if (!dead) Manager?.Feed.AddChange(transform.position, dmg > 0f ? dmg : before - curHp, !Bot, Time.time, this);
        // Less than one whole point counts as sunk, so a ship left with 0.6 does not sail on
        // showing zero.
        if (curHp < 1f && !dead)
        {
            dead = true;
            Death();
            curHp = 0f;
        }
        Bar?.SetHp(maxHp, curHp);
        // Reset only after Death has read it, so later zone damage is not credited to the last
        // shooter.
        killerName = NoKiller;
    }

    /// <summary>Sinks the ship: credit, counters, removal of its parts, and the wreck that sinks for 3 s.</summary>
    public void Death()
    {
        dead = true;
        var manager = Manager;
        bool byPlayer = killerName == Strings.ShownName(Prefs.GetString(ProgressKeys.Nickname));
        manager?.Feed.AddSinking(killerName == NoKiller ? null : killerName, name, byPlayer, !Bot, Time.time);
        if (byPlayer)
        {
            manager?.SetKills(1);
            manager?.GetExp(100f);
        }
        manager?.SetPlayers(-1);
        if (!Bot) manager?.PlayerSinking();

        if (Cannons != null) Destroy(Cannons);
        if (MovementArrow != null) Destroy(MovementArrow);
        if (rb != null) Destroy(rb);
        if (infoBar != null) Destroy(infoBar);
        if (Capitan != null) Destroy(Capitan);

        if (Model.IsAlive())
        {
            // The thread's own list: runtimes on other threads (tests, the warm-up) sink their ships meanwhile.
            var spheres = sinkScratch ??= new List<SphereCollider>(8);
            Model.GetComponentsInChildren(spheres);
            foreach (var s in spheres) Runtime.DestroyImmediate(s);
            spheres.Clear();
        }

        var lastPos = transform.position;
        GameObject fake;
        if (manager != null) fake = manager.NewWreck(lastPos, transform.rotation);
        else
        {
            fake = Runtime.CreateObject(GameManager.WreckName);
            fake.transform.position = lastPos;
            fake.transform.rotation = transform.rotation;
        }
        if (Body.IsAlive())
        {
            Body.transform.SetParent(fake.transform, true);
            Body.GetComponent<Animator>()?.SetBool("death", true);
        }

        Destroy(gameObject);
        Destroy(fake, 3f);

        SpawnEffect(4, lastPos + new Vector3(0f, 3f, 0f));

        if (Bot)
        {
            var pilot = GetComponent<AI>();
            if (pilot != null) Destroy(pilot);
        }
        else
        {
            if (attackRangeObj != null) Destroy(attackRangeObj);
            if (manager != null) manager.timerEnd = 0.01f;
        }
        Destroy(this);
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (dead) return;
        var c = other.gameObject;
        if (c.CompareTag("Bullet") && c.name != name)
        {
            var ball = c.GetComponentInParent<Bullet>();
            // Position is read before the ball is removed, for the hit effect below.
            var hitAt = c.transform.position;
            // Removed at once: a ball that touches several colliders in one step hits once.
            Runtime.DestroyImmediate(c);
            // Must be set before DoDamage, which may call Death to read the name and clears it
            // before returning.
            killerName = c.name;
            DoDamage(ball?.Damage ?? 0f);
            SpawnEffect(2, hitAt + new Vector3(0f, 0.5f, 0f));
            // The new time replaces what is left and is not added: 3 s remaining and a 2 s hit
            // leave 2 s.
            if (ball != null && ball.slowEffectTime > 0f) slowEffectTime = ball.slowEffectTime;
            return;
        }
        if (!c.CompareTag("Item")) return;
        if (c.name == "ExpBarrel")
        {
            // A bot gains nothing from this barrel but still uses it up.
            if (!Bot)
            {
                Manager?.GetExp(40f);
                PlayPickSound();
            }
            TakeBarrel(c);
        }
        else if (c.name == "HpBarrel")
        {
            if (!Bot) PlayPickSound();
            // Negative damage heals a quarter of the maximum: 50 points for a ship with 200.
            DoDamage(-0.25f * maxHp);
            TakeBarrel(c);
        }
    }

    private void TakeBarrel(GameObject barrel)
    {
        var at = barrel.transform.position;
        // Removed at once, so a second ship touching it in the same step gets nothing.
        Runtime.DestroyImmediate(barrel);
        SpawnEffect(3, at + new Vector3(0f, 0.5f, 0f));
    }

    private void PlayPickSound()
    {
        if (!pickSound.IsAlive()) pickSound = Find("s_pickItem")?.GetComponent<AudioSource>();
        if (pickSound != null) pickSound.Play();
        else Log.Debug("No pickup sound: the object 's_pickItem' is missing.");
    }

    internal void SpawnEffect(int index, Vector3 position, Transform? parent = null)
        => SpawnEffect(Runtime, Manager, index, position, parent);

    /// <summary>Copies effect template <paramref name="index"/> of the match manager with the template's own rotation.</summary>
    internal static GameObject? SpawnEffect(Runtime rt, GameManager? manager, int index, Vector3 position, Transform? parent = null)
    {
        // Callers rely on the order of this array: 0 is a shot meeting the water, 1 a muzzle
        // flash, 2 a hit, 3 a barrel taken, 4 a ship sinking.
        var effects = manager?.Effects;
        if (effects == null || index >= effects.Length || effects[index] == null)
        {
            rt.Log.Debug($"Effect {index} is missing from the match manager; nothing shown.");
            return null;
        }
        var template = effects[index];
        return rt.Instantiate(template, position, template.transform.rotation, parent);
    }

    /// <summary>Puts hull model <paramref name="num"/> under <see cref="Body"/> and clamps the counts to its mounts.</summary>
    public void SetShipSkin(int num)
    {
        var hulls = Manager?.skinShip ?? Array.Empty<GameObject>();
        if (hulls.Length == 0)
        {
            Log.Debug($"Ship '{name}': no hull models; the hull is left bare.");
            return;
        }
        num = Loadouts.ValidIndex(num, hulls.Length, "hull", Log);
        if (!Body.IsAlive() || hulls[num] == null)
        {
            Log.Debug($"Ship '{name}': no body or no hull model {num}; the hull is left bare.");
            return;
        }

        var copy = Instantiate(hulls[num], Body.transform.position, Body.transform.rotation, Body.transform);
        // Replaces the world rotation passed to Instantiate: the hull ends up turned by -90
        // degrees about the vertical relative to Body.
        copy.transform.localRotation = MathUtil.Euler(0f, -90f, 0f);

        var model = copy.GetComponent<OnModelShip>();
        if (model != null) model.SetCannonsPos();
        else Log.Debug($"Hull model '{copy.name}' has no mounts; cannons stay where they are.");

        var hull = copy.GetComponent<MeshRenderer>();
        if (Bot) hull?.SetFloat("_Metallic", 0.3f);
        else
        {
            hull?.SetFloat("_Glossiness", 0.3f);
            foreach (var child in copy.transform.children)
            {
                var n = child.gameObject.name;
                // Only direct children with exactly these names count as sails; a renamed or
                // deeper one keeps its own gloss.
                if (n == "Sail" || n == "Sail (1)" || n == "Sail (2)")
                    child.gameObject.GetComponent<MeshRenderer>()?.SetFloat("_Glossiness", 0.5f);
            }
        }

        // Without mounts the counts stay unclamped.
        if (model == null) return;
        // OnCannon.Start reads these counts to decide which cannons stay, so the clamp has to come
        // first: with 12 cannons and a maximum of 8, those numbered 9 and up are removed.
        cannons = Math.Min(cannons, maxCannons);
        backMineCount = Math.Min(backMineCount, maxBackMine);
        cnippelCount = Math.Min(cnippelCount, maxCnippel);
    }

    /// <summary>Seats captain figure <paramref name="num"/> on the captain mount.</summary>
    public void SetCapitanSkin(int num)
    {
        var captains = Manager?.skinCapitan ?? Array.Empty<GameObject>();
        if (captains.Length == 0)
        {
            Log.Debug($"Ship '{name}': no captain figures; the seat stays empty.");
            return;
        }
        // The index is checked against the array before use, but the entry itself may still be
        // null, hence the test below.
        num = Loadouts.ValidIndex(num, captains.Length, "captain", Log);
        if (!Capitan.IsAlive() || captains[num] == null)
        {
            Log.Debug($"Ship '{name}': no captain mount or figure {num}; the seat stays empty.");
            return;
        }
        var copy = Instantiate(captains[num], Capitan.transform.position, Capitan.transform.rotation, Capitan.transform);
        copy.transform.localRotation = Quaternion.Identity;
    }
}
