namespace MallowDash.Game.Character;

// Making ground: bridge bricks paid with snow, ground cubes paid with carried pieces, and the snowball.
public partial class Player
{
    private const float SnowBallRollDegreesPerSecond = 180f;

    private void HandleSpawn()
    {
        switch (CharacterState)
        {
            case CharacterState.ShortPath:
                TryLayGroundCube();
                break;
            case CharacterState.BridgeRace:
                TryLayBridgeBrick();
                break;
            case CharacterState.Win:
            case CharacterState.Fail:
                Log.Error("Invalis State", this);
                break;
        }
    }

    // Over a gap, the bottom piece of the stack becomes a cube under the feet; one per frame at most.
    private void TryLayGroundCube()
    {
        if (Physics.Raycast(transform.position, Down, spawnRayDistance, out _)) return;
        if (isJumping) return;
        if (PlacablesInInventory <= 0) return;
        if (groundCubePrefab is null)
        {
            // Spending a piece without laying a cube would drop the character anyway and lose the piece.
            Log.Error("The character has no ground cube template; no cube is laid.", this);
            return;
        }

        var bottom = spawnedVisuals[0];
        Destroy(bottom.gameObject);
        spawnedVisuals.RemoveAt(0);
        ArrangeAllSpawnedPlacables();
        SpawnGroundCube();
        OnPlacableCountChanged.Raise();
        Log.Error("Spawned", this);
    }

    // Standing on a brick not yet laid, part of the snowball pays for it; one brick per frame at most.
    private void TryLayBridgeBrick()
    {
        if (snowBallObject is null) return;
        var snowBall = snowBallObject.transform;

        // A snowball still pays while it holds a little more than a third of one brick's price.
        float amount = snowBall.localScale.Length();
        float threshold = (minimumSnowBallScale + Vector3.One * (snowBallScaleDecrement - 0.1f)).Length();
        if (amount <= threshold) return;

        if (!Physics.Raycast(transform.position, Down, spawnRayDistance, out var hit)) return;
        var brick = hit.collider.gameObject.GetComponent<BridgeBrick>();
        if (brick is null || brick.IsActive) return;

        snowBall.localScale = ClampPerAxis(snowBall.localScale - Vector3.One * snowBallScaleDecrement,
            minimumSnowBallScale, maximumSnowBallScale);
        OnSnowAmountChanged.Raise();
        brick.Activate(true);
    }

    // Rolling on snow grows the snowball; the notification fires every frame on snow, even when full.
    private void CollectSnow()
    {
        if (!isMoving)
        {
            SetTrailEmitting(false);
            return;
        }

        if (!Physics.Raycast(transform.position, Down, groundRayDistance, out var hit)
            || !hit.collider.gameObject.CompareTag(SnowTag))
        {
            SetTrailEmitting(false);
            return;
        }

        if (snowBallObject is not null)
        {
            var snowBall = snowBallObject.transform;
            if (snowBall.localScale.Length() < maximumSnowBallScale.Length())
            {
                float dt = Time.deltaTime;
                float depth = hit.collider.gameObject.GetComponent<SnowDepth>()?.Rate ?? 1f;
                snowBall.localScale = ClampPerAxis(snowBall.localScale + Vector3.One * (snowBallScaleIncrement * depth * dt),
                    minimumSnowBallScale, maximumSnowBallScale);
                if (snowBall.childCount > 0)
                {
                    snowBall.GetChild(0).Rotate(-Vector3.UnitX, SnowBallRollDegreesPerSecond * dt, Space.Self);
                }
                SetTrailEmitting(true);
            }
            else
            {
                SetTrailEmitting(false);
            }
        }

        OnSnowAmountChanged.Raise();
    }

    private void SetTrailEmitting(bool on)
    {
        if (trailRender is not null) trailRender.emitting = on;
    }

    /// <summary>
    /// Places a ground cube <see cref="spawnOffset"/> below the character, turned to its heading only
    /// (no pitch or roll). Cubes stay until the scene ends.
    /// </summary>
    private void SpawnGroundCube()
    {
        if (groundCubePrefab is null) return;
        var p = transform.position;
        var cube = Instantiate(groundCubePrefab, new Vector3(p.X, p.Y - spawnOffset, p.Z), Quaternion.Identity);
        cube.transform.rotation = Maths.Euler(0f, transform.eulerAngles.Y, 0f);
    }

    /// <summary>Each axis below its lower bound takes that bound; otherwise each axis above its upper bound takes that one.</summary>
    private static Vector3 ClampPerAxis(Vector3 v, Vector3 lo, Vector3 hi) => new(
        ClampAxis(v.X, lo.X, hi.X),
        ClampAxis(v.Y, lo.Y, hi.Y),
        ClampAxis(v.Z, lo.Z, hi.Z));

    private static float ClampAxis(float value, float lo, float hi) => value < lo ? lo : value > hi ? hi : value;

    // Content may call these (for example from an animation); nothing in the game logic does.
    private void StartSkating()
    {
        SkateBoardModel?.SetActive(true);
        if (CharacterModel is not null) CharacterModel.transform.localPosition = CharacterSkatingPosition;
    }

    private void EndSkating()
    {
        SkateBoardModel?.SetActive(false);
        if (CharacterModel is not null) CharacterModel.transform.localPosition = CharacterNormalPosition;
    }
}
