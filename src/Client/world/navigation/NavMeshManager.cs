using System.Numerics;
using Tovrin.Common;
using Tovrin.Engine;

/// <summary>
/// Every question the game asks the loaded scene's navigation mesh outside the path follower's own routes:
/// walkability, nearest points, straight marches, slides along blocked steps, route clean-up, and the carving
/// obstacles of characters. It keeps nothing of its own; without a mesh every point is blocked.
/// </summary>
public sealed class NavMeshManager : Singleton<NavMeshManager>
{
    // Marches stop after this many probes, whatever the length asked for.
    private const int MaxMarchProbes = 100000;
    private const float MinMarchStep = 0.01f;
    private const float SameXZ = 0.0001f;
    private const float LevelStep = 0.1f;

    public override void OnInit()
    {
    }

    public override void OnUpdate(float deltaTime)
    {
    }

    public override void OnReConnect()
    {
    }

    public override void Clear()
    {
    }

    /// <summary>The walkable mask: the areas "Walkable" and "CenterWalkable".</summary>
    public int GetCanWalkLayer() => LayerUtils.ToMask(LayerUtils.AreaWalkable, LayerUtils.AreaCenterWalkable);

    public bool IsBlock(Vector3 pos) => IsBlock(pos, GetCanWalkLayer());

    /// <summary>Whether the point is off the mesh for the area mask, by the test the settings choose.</summary>
    public bool IsBlock(Vector3 pos, int mask) => SettingMgr.GetInstance().new_block ? IsBlockNew(pos, mask) : IsBlockOld(pos, mask);

    /// <summary>Blocked unless the nearest mesh point within the sample distance lies at the point's own x and z.</summary>
    public bool IsBlockNew(Vector3 pos, int mask) => !OnMeshAt(pos, mask);

    /// <summary>As <see cref="IsBlockNew"/>, probing with x and z truncated to one decimal.</summary>
    public bool IsBlockOld(Vector3 pos, int mask) => !OnMeshAt(Truncated(pos), mask);

    /// <summary>The nearest point of area number <paramref name="mask"/> within <paramref name="dis"/>; the point itself when none.</summary>
    public bool GetNearByPoint(Vector3 pos, float dis, int mask, out Vector3 point)
    {
        point = pos;
        if (!NavMesh.SamplePosition(Truncated(pos), out var hit, dis, AreaBit(mask)))
        {
            return false;
        }

        point = hit.Position;
        return true;
    }

    /// <summary>Where the local player's step into a blocked target may go instead.</summary>
    public Vector3 MoveEdge(Vector3 curPos, Vector3 targetPos, Vector3 forward, int mask)
    {
        if (!NavMesh.SamplePosition(targetPos, out var hit, 0.5f, mask))
        {
            return curPos;
        }

        var h = hit.Position;
        if (!IsBlock(h, mask))
        {
            return h;
        }

        for (var x = -1; x <= 1; x++)
        {
            for (var z = -1; z <= 1; z++)
            {
                if (Vector3.Dot(new Vector3(x, 0f, z), forward) < 0f)
                {
                    continue;
                }

                var probe = new Vector3(h.X + (0.1f * x), h.Y, h.Z + (0.1f * z));
                if (!IsBlock(probe, mask))
                {
                    return probe;
                }
            }
        }

        return h;
    }

    /// <summary>A navigation-mesh ray on area number <paramref name="mask"/>: true when an edge stops it at <paramref name="hitPoint"/>.</summary>
    public bool RayCast(Vector3 sourcePos, Vector3 targetPos, int mask, out Vector3 hitPoint)
    {
        var blocked = NavMesh.Raycast(sourcePos, targetPos, out var hit, AreaBit(mask));
        hitPoint = hit.Position;
        return blocked;
    }

    /// <summary>The point itself when walkable, else the nearest walkable point within 1, 1.5, 2, 2.5 or 3.</summary>
    public bool GetNearbyPassablePosition(out Vector3 newPosition, Vector3 curPosition, int mask)
    {
        newPosition = curPosition;
        if (!IsBlock(curPosition, mask))
        {
            return true;
        }

        for (var radius = 1f; radius <= 3f; radius += 0.5f)
        {
            if (NavMesh.SamplePosition(curPosition, out var hit, radius, mask))
            {
                newPosition = hit.Position;
                return true;
            }
        }

        return false;
    }

    /// <summary>Gives the character's actor the carving obstacle its creature row describes.</summary>
    public void AddDynamicBlock(CharacterEntity? entity)
    {
        var actor = entity?.actorInstance;
        var block = entity?.cfgCreatureSheet?.dynamic_block;
        if (!actor.IsAlive() || block == null || block.block_type == 0)
        {
            return;
        }

        var obstacle = actor.GetComponent<NavMeshObstacle>() ?? actor.Owner.AddComponent<NavMeshObstacle>();
        obstacle.Carving = true;
        obstacle.CarvingMoveThreshold = 1f;
        obstacle.CarvingTimeToStationary = 0.5f;
        switch (block.block_type)
        {
            case 1:
                obstacle.Shape = NavMeshObstacleShape.Capsule;
                obstacle.Radius = block.param1 + 1;
                obstacle.Height = block.param2 + 1;
                break;
            case 2:
                obstacle.Shape = NavMeshObstacleShape.Box;
                obstacle.Size = new Vector3(block.param1 + 1, block.param3 + 1, block.param2 + 1);
                break;
        }
    }

    public void DelDynamicBlock(CharacterEntity? entity)
    {
        var obstacle = entity?.actorInstance is { } actor && actor.IsAlive() ? actor.GetComponent<NavMeshObstacle>() : null;
        if (obstacle != null)
        {
            SceneObject.DestroyImmediate(obstacle);
        }
    }

    /// <summary>The end of a straight march that stops before its first blocked step.</summary>
    public Vector3 GetFinalPos(Vector3 currPos, Vector3 dir, float length, float step)
    {
        March(currPos, dir, length, step, out var end);
        return end;
    }

    /// <summary>The same march: true when <paramref name="length"/> is below the step or a block stopped it.</summary>
    public bool GetFinalPosGround(Vector3 tarPos, Vector3 dir, out Vector3 res_pos, float length, float step) =>
        March(tarPos, dir, length, step, out res_pos);

    /// <summary>The corners without consecutive duplicates; fewer than two come back as they are.</summary>
    public Vector3[]? RemoveSamePoint(Vector3[]? pathPos)
    {
        if (pathPos == null || pathPos.Length < 2)
        {
            return pathPos;
        }

        // A path without repeats (the usual one) is answered as it stands, copying nothing.
        for (var i = 1; i < pathPos.Length; i++)
        {
            if (Utils.IsEqualEx(pathPos[i], pathPos[i - 1]))
            {
                var result = (Vector3[])pathPos.Clone();
                return result[..RemoveSamePoint(result.AsSpan())];
            }
        }

        return pathPos;
    }

    /// <summary>Drops consecutive duplicate corners in place; the count kept at the front.</summary>
    public int RemoveSamePoint(Span<Vector3> corners)
    {
        if (corners.Length < 2)
        {
            return corners.Length;
        }

        // Each corner is compared with the one before it as planned, not with the last kept.
        var kept = 1;
        var previous = corners[0];
        for (var i = 1; i < corners.Length; i++)
        {
            var corner = corners[i];
            if (!Utils.IsEqualEx(corner, previous))
            {
                corners[kept++] = corner;
            }

            previous = corner;
        }

        return kept;
    }

    /// <summary>Pushes the inner corners off the mesh edges by <paramref name="radius"/>, in place.</summary>
    public Vector3[]? ComputePath(Vector3[]? pathPos, float radius)
    {
        if (pathPos != null)
        {
            ComputePath(pathPos.AsSpan(), radius);
        }

        return pathPos;
    }

    /// <summary>As <see cref="ComputePath(Vector3[], float)"/>, on corners held elsewhere.</summary>
    public void ComputePath(Span<Vector3> corners, float radius)
    {
        if (radius == 0f || corners.Length < 3)
        {
            return;
        }

        var mask = GetCanWalkLayer();
        var reach = MathF.Abs(radius);
        for (var i = 1; i < corners.Length - 1; i++)
        {
            if (NavMesh.FindClosestEdge(corners[i], out var edge, mask, reach) && edge.Distance < reach)
            {
                corners[i] = edge.Position + (edge.Normal * radius);
            }
        }
    }

    // A march from start along dir, probing every step (up to a step past the length) with IsBlock; the end is the
    // last unblocked multiple of the step. True when the length is below the step or a block stopped it. Steps
    // below a centimetre march a centimetre at a time.
    private bool March(Vector3 start, Vector3 dir, float length, float step, out Vector3 end)
    {
        end = start;
        if (!float.IsFinite(length) || !float.IsFinite(step) || length < step)
        {
            return true;
        }

        step = MathF.Max(step, MinMarchStep);
        var unit = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : Vector3.Zero;
        var probes = 0;
        for (var d = step; d < step + length - 0.01f && probes < MaxMarchProbes; d += step, probes++)
        {
            if (IsBlock(start + (unit * d)))
            {
                end = start + (unit * (d - step));
                return true;
            }
        }

        end = start + (unit * length);
        return false;
    }

    // A probe below or above the surface (the ground a character stands on lies up to a few decimetres off the mesh)
    // may be nearer to the edge of a neighbouring polygon, lower or higher, than to the surface straight over it: that
    // edge is what the nearest-point search answers, at another x and z, though the probe's own ground is walkable.
    // Searches from heights a step apart within reach, towards that edge's height first, find the surface over the
    // probe when there is one; a point off the mesh answers an edge from every height.
    private static bool OnMeshAt(Vector3 probe, int mask)
    {
        var reach = SettingMgr.GetInstance().sample_dis;
        if (!NavMesh.SamplePosition(probe, out var hit, reach, mask))
        {
            return false;
        }

        if (AtXZ(hit.Position, probe))
        {
            return true;
        }

        var towards = hit.Position.Y >= probe.Y ? 1f : -1f;
        for (var rise = LevelStep; rise <= reach; rise += LevelStep)
        {
            foreach (var y in (ReadOnlySpan<float>)[probe.Y + (towards * rise), probe.Y - (towards * rise)])
            {
                if (NavMesh.SamplePosition(probe with { Y = y }, out var level, reach, mask) && AtXZ(level.Position, probe))
                {
                    return MathF.Abs(level.Position.Y - probe.Y) <= reach;
                }
            }
        }

        return false;
    }

    private static bool AtXZ(Vector3 point, Vector3 probe) => MathF.Abs(point.X - probe.X) < SameXZ && MathF.Abs(point.Z - probe.Z) < SameXZ;

    // The integer part of ten times each of x and z, divided by ten; the height as it is.
    private static Vector3 Truncated(Vector3 pos) => new(MathF.Truncate(pos.X * 10f) / 10f, pos.Y, MathF.Truncate(pos.Z * 10f) / 10f);

    private static int AreaBit(int area) => (uint)area < 32 ? 1 << area : 0;
}
