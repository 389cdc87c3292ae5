namespace MallowDash.Game.Character;

// The carried stack: collecting pieces on the short path, laying out the stack, and flying it away on a win.
public partial class Player
{
    private const int CollidersBufferSize = 50;
    private const float DropRise = 100f;
    private const float DropDuration = 1.5f;
    private const float DropStagger = 0.15f;

    // Pieces flying off after a win whose coin has not been paid yet.
    private int flightsUnpaid;

    /// <summary>Number of pieces carried on the stack.</summary>
    public int PlacablesInInventory => spawnedVisuals.Count;

    private void HandlePickup()
    {
        switch (CharacterState)
        {
            case CharacterState.ShortPath:
                CollectPlacables();
                break;
            case CharacterState.BridgeRace:
                CollectSnow();
                break;
            case CharacterState.Win:
            case CharacterState.Fail:
                Log.Error("Invalid State", this);
                break;
        }
    }

    private void CollectPlacables()
    {
        // One buffer for the character's whole life: the sphere query allocates nothing per frame.
        int count = Physics.OverlapSphere(transform.position + collectSphereOffset, collectSphereRadius, collidersBuffer);
        if (count > collidersBuffer.Length) count = collidersBuffer.Length;

        for (int i = 0; i < count; i++)
        {
            var other = collidersBuffer[i];
            if (other is null) continue;
            var piece = other.gameObject;
            // A piece already taken this frame (by a second collider of its own, or by a racer that
            // queried first) is still reported until the end of the frame: it pays only once.
            if (piece.IsDestroyPending || piece.IsDestroyed) continue;
            var collectible = piece.GetComponent<CollectiblePlacable>();
            if (collectible is null) continue;
            Collect(collectible);
        }
    }

    private void Collect(CollectiblePlacable collectible)
    {
        var template = collectible.visualPrefab;
        if (template is null)
        {
            Log.Error($"The piece '{collectible.gameObject.name}' has no visual template; it cannot be carried.", collectible);
            return;
        }

        var instance = Instantiate(template, PlacablesParent);
        var visual = instance.GetComponent<PlacableVisual>();
        if (visual is null)
        {
            Log.Warning($"The visual '{template.name}' has no PlacableVisual; it is stacked without a size.", instance);
            visual = instance.AddComponent<PlacableVisual>();
        }

        spawnedVisuals.Add(visual);
        ArrangeAllSpawnedPlacables();
        OnPlacableCountChanged.Raise();
        Destroy(collectible.gameObject);
    }

    /// <summary>
    /// Stacks the visuals straight up in world axes from the anchor, spaced by the bottom visual's
    /// height, whatever the character's tilt. Runs only when the stack changes; in between the visuals
    /// ride along as children of the anchor.
    /// </summary>
    private void ArrangeAllSpawnedPlacables()
    {
        if (spawnedVisuals.Count == 0) return;
        float spacing = spawnedVisuals[0].Size.Y;
        var anchor = PlacablesParent is not null ? PlacablesParent.position : transform.position;
        for (int i = 0; i < spawnedVisuals.Count; i++)
        {
            spawnedVisuals[i].transform.position = anchor + Vector3.UnitY * (spacing * i);
        }
    }

    private void OnPlacableCountChangedEvent()
    {
        SoundManager.Instance?.PlayFX(PickupPlankSound);
        animator?.SetLayerWeight(1, PlacablesInInventory > 0 ? 1f : 0f);
    }

    /// <summary>
    /// Sends every carried piece flying up, the top one first and each next one 0.15 s later; each piece
    /// pays one coin when its flight ends. The count drops to zero at once.
    /// </summary>
    public void DropAllPickups()
    {
        if (spawnedVisuals.Count == 0) return;

        for (int k = 0; spawnedVisuals.Count > 0; k++)
        {
            int top = spawnedVisuals.Count - 1;
            var piece = spawnedVisuals[top];
            float height = piece.transform.position.Y;
            flightsUnpaid++;
            Tweens.MoveY(piece.gameObject, height + DropRise, DropDuration)
                .SetDelay(k * DropStagger)
                .SetOnComplete(PayOneCoin);
            spawnedVisuals.RemoveAt(top);
            OnPlacableCountChanged.Raise();
            ArrangeAllSpawnedPlacables();
        }
    }

    private void PayOneCoin()
    {
        if (flightsUnpaid <= 0) return;
        flightsUnpaid--;
        UserData.AddCoins(1);
    }

    /// <summary>
    /// The coins of pieces still in the air when the scene goes (the player left the success panel
    /// early, or quit): their flights will never end, but the coins were earned, so they are paid now.
    /// </summary>
    private void PayFlightsStillInTheAir()
    {
        if (flightsUnpaid <= 0) return;
        int owed = flightsUnpaid;
        flightsUnpaid = 0;
        UserData.AddCoins(owed);
    }
}
