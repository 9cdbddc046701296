namespace Trigon;

/// <summary>
/// The ship's health and lives, kept in <see cref="playerStruct.phealth"/> and
/// <see cref="playerStruct.lives"/>. Every hit flashes the red overlay "damageImage". At health 0
/// the ship explodes, loses a life, hides and stops shooting and being touchable; with lives left
/// it comes back 1.5 s later with its type's full health, fading in, and can be hit again 1.5 s
/// after that. With no life left it stays destroyed. A death is never charged twice: a ship
/// spawned while the last one lay destroyed takes that death over (<see cref="TakeOverDeath"/>).
/// </summary>
public sealed class playerHealth : Component
{
    /// <summary>Kept for the templates; nothing reads it.</summary>
    public float stage;

    /// <summary>The ship's own sprite: hidden at death and faded back in after a revive.</summary>
    public Sprite? SR;

    /// <summary>The explosion sound.</summary>
    public AudioSource? sexp;

    /// <summary>False from the first moment of a death until the revive.</summary>
    public bool alive = true;

    public FullScreenImage? damageImage;

    /// <summary>Set by every hit; the next frame flashes the overlay and clears it.</summary>
    public bool hit;

    public Rgba FlashColour = new(1f, 0f, 0f, 0.1f);

    public float flashSpeed = 5f;

    /// <summary>How much of the flash's strength is left with the reduced-flashes option.</summary>
    public const float ReducedFlashShare = 0.25f;

    private Routine? revive;

    /// <summary>The ship came destroyed from the scene before, its death already paid for (<see cref="TakeOverDeath"/>).</summary>
    private bool deathPaid;

    /// <summary>The ship's state as a player sees it: "playing", "destroyed", "revived" or "destroyed for good".</summary>
    public string State
    {
        get
        {
            var collider = GetComponent<Collider>();
            if (!alive)
            {
                return playerStruct.lives >= 1 ? "destroyed" : "destroyed for good";
            }
            return collider is not null && !collider.Enabled ? "revived" : "playing";
        }
    }

    protected internal override void OnCreate()
    {
        SR = GetComponent<Sprite>();
        sexp = GetComponent<AudioSource>();
        damageImage = Find("damageImage")?.GetComponent<FullScreenImage>();
        Time.TimeScale = 1f;
    }

    public void takeDamage(float damageAmount)
    {
        hit = true;
        if (!PlayState.Of(World).Invulnerable)
        {
            playerStruct.phealth -= damageAmount;
        }
    }

    public void recoverHealth(float recovery) => playerStruct.phealth += recovery;

    protected internal override void OnFrame()
    {
        var isPlayer = Object.CompareTag("Player");
        if (isPlayer && damageImage is not null)
        {
            // With reduced flashes (an option) the overlay is a faint tint instead of a flash.
            var flash = GameSettings.ReducedFlashes ? FlashColour.WithAlpha(FlashColour.a * ReducedFlashShare) : FlashColour;
            damageImage.Color = hit
                ? flash
                : Rgba.Lerp(damageImage.Color, Rgba.Clear, Math.Min(1f, flashSpeed * DeltaTime));
        }
        if (isPlayer)
        {
            hit = false;
        }
        if (isPlayer && SR is not null && SR.Color.a < 1f)
        {
            SR.Color.a += DeltaTime * 0.6666667f;
        }
        if (playerStruct.phealth <= 0)
        {
            Death();
        }
        else
        {
            deathPaid = false; // set up afresh before it was ever destroyed here
        }
    }

    public void Death()
    {
        if (Object.CompareTag("enem"))
        {
            Destroy(Object, 0.01f);
        }
        if (!Object.CompareTag("Player"))
        {
            return;
        }
        if (alive)
        {
            if (!deathPaid)
            {
                sexp?.Play();
                GetComponent<explode>()?.ExplodeH();
                playerStruct.lives -= 1;
            }
            alive = false;
            deathPaid = false;
        }
        SetArmed(false);
        SetTouchable(false);
        if (SR is not null)
        {
            SR.Color = new Rgba(1f, 1f, 1f, 0f);
        }
        // One revive per death: the frames of the wait would otherwise each start another one,
        // and a late one could make a ship that died again touchable while it is destroyed.
        if (playerStruct.lives >= 1 && (revive is null || revive.IsDone))
        {
            revive = StartRoutine(Revive());
        }
    }

    /// <summary>
    /// Called on a ship spawned by a scene load while the one before lay destroyed: its death
    /// already cost a life, but the load ended the revive it was waiting for. With lives left the
    /// new ship comes at its type's full health, as the revive would have brought it back; with
    /// none it starts destroyed for good. Either way no second life is taken for that death.
    /// </summary>
    public void TakeOverDeath()
    {
        if (playerStruct.phealth > 0)
        {
            return;
        }
        if (playerStruct.lives < 1)
        {
            deathPaid = true; // its first frame hides it as destroyed, taking no life
            return;
        }
        if (FullHealth(Object.Name) is { } full)
        {
            playerStruct.phealth = full;
        }
    }

    public IEnumerator<float> Revive()
    {
        yield return 1.5f;
        SetArmed(true);
        var full = FullHealth(Object.Name);
        if (full is not null)
        {
            playerStruct.phealth = full.Value;
        }
        StartRoutine(vulnerable());
        alive = true;
    }

    public IEnumerator<float> vulnerable()
    {
        yield return 1.5f;
        SetTouchable(true);
    }

    /// <summary>The health a revive restores, by the ship's name; null for a name that is no ship type.</summary>
    public static float? FullHealth(string shipName) => ShipType.ByObjectName(shipName)?.Health;

    private static bool HasSideGuns(string shipName) => ShipType.ByObjectName(shipName)?.SideGuns == true;

    /// <summary>Guns, the touch control and the sprites of children 1 and 2 on or off together.</summary>
    private void SetArmed(bool on)
    {
        var touchControl = GetComponent<inputTouchMove>();
        var gun = Object.GetComponentInChildren<constantShoot>(includeInactive: true);
        if (gun is not null)
        {
            gun.Enabled = on;
        }
        ShowChildSprite(2, on);
        ShowChildSprite(1, on);
        if (touchControl is not null)
        {
            touchControl.Enabled = on;
        }
        if (HasSideGuns(Object.Name))
        {
            // Logged when the side guns change, not in every frame the ship stays destroyed.
            var wasOn = (SideGun(4) ?? SideGun(3))?.Enabled ?? false;
            if (on)
            {
                Log.Info("vrevive");
            }
            else if (wasOn)
            {
                Log.Info("vdeath");
            }
            SetSideGun(4, on);
            SetSideGun(3, on);
        }
    }

    private void SetTouchable(bool on)
    {
        var collider = GetComponent<Collider>();
        if (collider is not null)
        {
            collider.Enabled = on;
        }
    }

    private void ShowChildSprite(int index, bool on)
    {
        if (index < Object.ChildCount && Object.GetChild(index).GetComponent<Sprite>() is { } sprite)
        {
            sprite.Visible = on;
        }
    }

    private constantShoot? SideGun(int index) =>
        index < Object.ChildCount ? Object.GetChild(index).GetComponent<constantShoot>() : null;

    private void SetSideGun(int index, bool on)
    {
        if (SideGun(index) is { } gun)
        {
            gun.Enabled = on;
        }
    }
}
