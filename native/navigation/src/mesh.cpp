// Navigation meshes at run time: layers of tile data go into a tile cache (so obstacles can carve them), the
// tile cache builds the Detour tiles, and the queries run on those.
#include <algorithm>
#include <cfloat>
#include <cmath>
#include <cstring>

#include <DetourAlloc.h>
#include <DetourCommon.h>
#include <DetourNavMesh.h>
#include <DetourNavMeshBuilder.h>
#include <DetourNavMeshQuery.h>
#include <DetourTileCache.h>
#include <DetourTileCacheBuilder.h>

#include "internal.h"
#include "layers.h"

namespace tnav
{
namespace
{
constexpr int kMaxNodes = 4096;
constexpr int kMaxPathPolys = 1024;
constexpr int kMaxQueryPolys = 512;
constexpr int kMaxSegments = 64;
// An obstacle touches at most a few tiles; each update pass rebuilds some of them.
constexpr int kMaxUpdatePasses = 256;
// The library visits every tile position a query box covers: boxes must stay near the grid and span few tiles.
constexpr float kMaxTileIndex = 1048576.0f;
constexpr float kMaxTilesAcross = 256.0f;

// Tile-cache area a (1..16) is mesh area a - 1 with flag bit a - 1; a polygon of another area passes no filter.
struct AreaProcess final : dtTileCacheMeshProcess
{
    int maxPolys = 0;
    bool tooManyPolys = false;

    void process(dtNavMeshCreateParams* params, unsigned char* polyAreas, unsigned short* polyFlags) override
    {
        if (params->polyCount > maxPolys)
        {
            // Polygon ids past the tile's range would alias another tile; refusing the tile is the only safe answer.
            tooManyPolys = true;
            params->polyCount = 0;
            return;
        }

        for (int i = 0; i < params->polyCount; i++)
        {
            const int area = static_cast<int>(polyAreas[i]) - 1;
            if (area >= 0 && area < TNAV_MAX_AREAS)
            {
                polyAreas[i] = static_cast<unsigned char>(area);
                polyFlags[i] = static_cast<unsigned short>(1u << area);
            }
            else
            {
                polyAreas[i] = static_cast<unsigned char>(TNAV_MAX_AREAS);
                polyFlags[i] = 0;
            }
        }
    }
};

struct Mesh final : Object
{
    float origin[3] = {0, 0, 0};
    float tileWidth = 1.0f;
    dtNavMesh* navMesh = nullptr;
    dtTileCache* tileCache = nullptr;
    dtNavMeshQuery* query = nullptr;
    dtTileCacheAlloc alloc;
    PlainLayerCompressor compressor;
    AreaProcess process;
    dtQueryFilter filter;
    dtPolyRef polys[kMaxPathPolys];
    dtPolyRef found[kMaxQueryPolys];

    ~Mesh() override
    {
        dtFreeNavMeshQuery(query);
        dtFreeTileCache(tileCache);
        dtFreeNavMesh(navMesh);
    }
};

// Runs an entry point's body on the live mesh behind a handle; an unknown or stale handle never reaches it.
template <typename F>
int32_t OnMesh(uint32_t handle, F&& body) noexcept
{
    return Guard([&]() -> int32_t {
        auto* mesh = static_cast<Mesh*>(Find(handle, Kind::Mesh));
        return mesh == nullptr ? TNAV_E_HANDLE : body(*mesh);
    });
}

bool Finite3(const float* v)
{
    return v != nullptr && std::isfinite(v[0]) && std::isfinite(v[1]) && std::isfinite(v[2]);
}

bool PositiveExtents(const float* v)
{
    return Finite3(v) && v[0] > 0.0f && v[1] > 0.0f && v[2] > 0.0f;
}

bool BoxFits(const Mesh& mesh, const float* center, const float* halfExtents)
{
    for (int axis = 0; axis < 3; axis += 2)
    {
        const float lo = (center[axis] - halfExtents[axis] - mesh.origin[axis]) / mesh.tileWidth;
        const float hi = (center[axis] + halfExtents[axis] - mesh.origin[axis]) / mesh.tileWidth;
        if (!(lo > -kMaxTileIndex && hi < kMaxTileIndex && hi - lo <= kMaxTilesAcross))
        {
            return false;
        }
    }

    return true;
}

void UseMask(Mesh& mesh, uint32_t areaMask)
{
    mesh.filter.setIncludeFlags(static_cast<unsigned short>(areaMask & 0xFFFFu));
    mesh.filter.setExcludeFlags(0);
}

int32_t AreaOf(const Mesh& mesh, dtPolyRef ref)
{
    unsigned char area = 0;
    return dtStatusSucceed(mesh.navMesh->getPolyArea(ref, &area)) ? static_cast<int32_t>(area) : -1;
}

void ClearHit(tnav_hit* hit)
{
    std::memset(hit, 0, sizeof(*hit));
    hit->area = -1;
}

// The nearest point of the mesh by true 3D distance: the library's own nearest-polygon search weighs height
// differently, which would make "within this distance" answers depend on the polygon layout.
bool Nearest(Mesh& mesh, const float* position, float maxDistance, dtPolyRef* outRef, float* outPoint, float* outDistance)
{
    const float extents[3] = {maxDistance, maxDistance, maxDistance};
    if (!BoxFits(mesh, position, extents))
    {
        return false;
    }

    int count = 0;
    mesh.query->queryPolygons(position, extents, &mesh.filter, mesh.found, &count, kMaxQueryPolys);
    float best = FLT_MAX;
    dtPolyRef bestRef = 0;
    float bestPoint[3] = {0, 0, 0};
    for (int i = 0; i < count; i++)
    {
        float closest[3];
        bool over = false;
        if (dtStatusFailed(mesh.query->closestPointOnPoly(mesh.found[i], position, closest, &over)))
        {
            continue;
        }

        const float d = dtVdist(position, closest);
        if (d < best)
        {
            best = d;
            bestRef = mesh.found[i];
            dtVcopy(bestPoint, closest);
        }
    }

    if (bestRef == 0 || best > maxDistance)
    {
        return false;
    }

    *outRef = bestRef;
    dtVcopy(outPoint, bestPoint);
    *outDistance = best;
    return true;
}

int32_t FindPath(Mesh& mesh, const float* start, const float* end, const float* halfExtents, uint32_t areaMask,
                 float* corners, int32_t maxCorners, int32_t* outCount)
{
    *outCount = 0;
    UseMask(mesh, areaMask);
    dtPolyRef startRef = 0;
    dtPolyRef endRef = 0;
    float startPoint[3];
    float endPoint[3];
    if (!BoxFits(mesh, start, halfExtents) || !BoxFits(mesh, end, halfExtents))
    {
        return TNAV_PATH_INVALID;
    }

    mesh.query->findNearestPoly(start, halfExtents, &mesh.filter, &startRef, startPoint);
    mesh.query->findNearestPoly(end, halfExtents, &mesh.filter, &endRef, endPoint);
    if (startRef == 0 || endRef == 0)
    {
        return TNAV_PATH_INVALID;
    }

    int polyCount = 0;
    const dtStatus status = mesh.query->findPath(startRef, endRef, startPoint, endPoint, &mesh.filter, mesh.polys, &polyCount,
                                                 kMaxPathPolys);
    if (dtStatusFailed(status) || polyCount == 0)
    {
        return TNAV_PATH_INVALID;
    }

    bool partial = dtStatusDetail(status, DT_PARTIAL_RESULT) || mesh.polys[polyCount - 1] != endRef;
    if (partial)
    {
        // The path ends where the reachable mesh comes closest to the target.
        float clamped[3];
        if (dtStatusSucceed(mesh.query->closestPointOnPoly(mesh.polys[polyCount - 1], endPoint, clamped, nullptr)))
        {
            dtVcopy(endPoint, clamped);
        }
    }

    int count = 0;
    const dtStatus straight = mesh.query->findStraightPath(startPoint, endPoint, mesh.polys, polyCount, corners, nullptr, nullptr,
                                                           &count, maxCorners, 0);
    if (dtStatusFailed(straight) || count == 0)
    {
        return TNAV_PATH_INVALID;
    }

    if (dtStatusDetail(straight, DT_BUFFER_TOO_SMALL))
    {
        partial = true;
    }

    *outCount = count;
    return partial ? TNAV_PATH_PARTIAL : TNAV_PATH_COMPLETE;
}

bool ValidPathArgs(const float* start, const float* end, const float* halfExtents, const float* corners, int32_t maxCorners,
                   const int32_t* outCount)
{
    return Finite3(start) && Finite3(end) && PositiveExtents(halfExtents) && corners != nullptr && maxCorners > 0 &&
           outCount != nullptr;
}

int32_t Rebuild(Mesh& mesh)
{
    for (int pass = 0; pass < kMaxUpdatePasses; pass++)
    {
        bool upToDate = false;
        if (dtStatusFailed(mesh.tileCache->update(0.0f, mesh.navMesh, &upToDate)))
        {
            return TNAV_E_FAILED;
        }

        if (upToDate)
        {
            return TNAV_OK;
        }
    }

    return TNAV_E_FAILED;
}

// The filter's test, as the library makes it (its own is not exported): some included flag and no excluded one.
bool Passes(const dtQueryFilter& filter, const dtPoly& poly)
{
    return (poly.flags & filter.getIncludeFlags()) != 0 && (poly.flags & filter.getExcludeFlags()) == 0;
}

// Whether a ray leaving a polygon at tmax crosses into the neighbour of a link: a link inside the tile, or one
// spanning the whole edge, always; a link along part of a tile's edge only where the ray meets that part.
bool CrossesLink(const dtMeshTile* tile, const dtPoly* poly, const dtLink& link, const float* start, const float* end, float tmax)
{
    if (link.side == 0xff || (link.bmin == 0 && link.bmax == 255))
    {
        return true;
    }

    // An edge on the tile's x sides (0 and 4) runs along z, one on its z sides (2 and 6) along x.
    const int axis = (link.side == 0 || link.side == 4) ? 2 : (link.side == 2 || link.side == 6) ? 0 : -1;
    if (axis < 0)
    {
        return false;
    }

    const float* a = &tile->verts[poly->verts[link.edge] * 3];
    const float* b = &tile->verts[poly->verts[(link.edge + 1) % poly->vertCount] * 3];
    float lo = a[axis] + (b[axis] - a[axis]) * (link.bmin / 255.0f);
    float hi = a[axis] + (b[axis] - a[axis]) * (link.bmax / 255.0f);
    if (lo > hi)
    {
        std::swap(lo, hi);
    }

    const float at = start[axis] + (end[axis] - start[axis]) * tmax;
    return at >= lo && at <= hi;
}

// Walks a ray over the surface from the polygon under its start, polygon to polygon across the edges it leaves by,
// as the library's ray cast does; the polygons crossed go into mesh.polys. The library's own walk, in the version
// the system ships, never stops while the edge it leaves by leads on: where links lead back to a polygon already
// crossed (broken layers, or meshes of poor quality) it goes round for ever (recastnavigation issue 436). This walk
// stops there as at a wall (a convex polygon is crossed once, so coming back is never the way on) and after
// kMaxPathPolys polygons, so every ray ends. *outT is FLT_MAX when the ray reaches its end, else the fraction of
// the way it got; the normal is the stopping edge's.
void WalkRay(Mesh& mesh, dtPolyRef startRef, const float* start, const float* end, float* outT, float* outNormal, int* outVisited)
{
    const dtMeshTile* tile = nullptr;
    const dtPoly* poly = nullptr;
    mesh.navMesh->getTileAndPolyByRefUnsafe(startRef, &tile, &poly);
    dtPolyRef ref = startRef;
    float t = 0.0f;
    int visited = 0;
    dtVset(outNormal, 0.0f, 0.0f, 0.0f);
    float verts[DT_VERTS_PER_POLYGON * 3];
    for (;;)
    {
        const int nv = poly->vertCount;
        for (int i = 0; i < nv; i++)
        {
            dtVcopy(&verts[i * 3], &tile->verts[poly->verts[i] * 3]);
        }

        float tmin = 0.0f;
        float tmax = 0.0f;
        int segMin = -1;
        int segMax = -1;
        if (!dtIntersectSegmentPoly2D(start, end, verts, nv, tmin, tmax, segMin, segMax))
        {
            break;
        }

        t = std::max(t, tmax);
        mesh.polys[visited++] = ref;
        if (segMax == -1)
        {
            t = FLT_MAX;
            break;
        }

        dtPolyRef next = 0;
        const dtMeshTile* nextTile = nullptr;
        const dtPoly* nextPoly = nullptr;
        for (unsigned int i = poly->firstLink; i != DT_NULL_LINK; i = tile->links[i].next)
        {
            const dtLink& link = tile->links[i];
            if (static_cast<int>(link.edge) != segMax)
            {
                continue;
            }

            const dtMeshTile* candidateTile = nullptr;
            const dtPoly* candidate = nullptr;
            mesh.navMesh->getTileAndPolyByRefUnsafe(link.ref, &candidateTile, &candidate);
            if (candidate->getType() == DT_POLYTYPE_OFFMESH_CONNECTION || !Passes(mesh.filter, *candidate) ||
                !CrossesLink(tile, poly, link, start, end, tmax))
            {
                continue;
            }

            next = link.ref;
            nextTile = candidateTile;
            nextPoly = candidate;
            break;
        }

        bool crossed = false;
        for (int i = 0; i < visited && !crossed; i++)
        {
            crossed = mesh.polys[i] == next;
        }

        if (next == 0 || crossed || visited == kMaxPathPolys)
        {
            const float* a = &verts[segMax * 3];
            const float* b = &verts[((segMax + 1) % nv) * 3];
            dtVset(outNormal, b[2] - a[2], 0.0f, a[0] - b[0]);
            dtVnormalize(outNormal);
            break;
        }

        ref = next;
        tile = nextTile;
        poly = nextPoly;
    }

    *outT = t;
    *outVisited = visited;
}

int32_t ObstacleStatus(dtStatus status)
{
    if (dtStatusDetail(status, DT_OUT_OF_MEMORY) || dtStatusDetail(status, DT_BUFFER_TOO_SMALL))
    {
        return TNAV_E_MEMORY;
    }

    return TNAV_E_FAILED;
}

// The tile cache cuts an obstacle into at most DT_MAX_TOUCHED_TILES tile layers and leaves any further ones
// whole without a word: an obstacle reaching more is taken back and refused rather than carved in part.
int32_t Carve(Mesh& mesh, dtObstacleRef ref, uint32_t* outObstacle)
{
    float bmin[3];
    float bmax[3];
    mesh.tileCache->getObstacleBounds(mesh.tileCache->getObstacleByRef(ref), bmin, bmax);
    dtCompressedTileRef touched[DT_MAX_TOUCHED_TILES + 1];
    int count = 0;
    mesh.tileCache->queryTiles(bmin, bmax, touched, &count, DT_MAX_TOUCHED_TILES + 1);
    if (count > DT_MAX_TOUCHED_TILES)
    {
        // Applied first, so the removal always finds room among the pending requests.
        Rebuild(mesh);
        mesh.tileCache->removeObstacle(ref);
        Rebuild(mesh);
        return TNAV_E_ARGUMENT;
    }

    *outObstacle = ref;
    return Rebuild(mesh);
}
}
}

using namespace tnav;

extern "C" int32_t tnav_layer_header_size(void)
{
    return kLayerHeaderSize;
}

extern "C" int32_t tnav_mesh_create(const tnav_mesh_params* params, uint32_t* outMesh)
{
    return Guard([&]() -> int32_t {
        if (params == nullptr || outMesh == nullptr || !Finite3(params->origin) || !(params->cell_size >= 0.001f) ||
            !(params->cell_size <= 100.0f) || !(params->cell_height >= 0.001f) || !(params->cell_height <= 100.0f) || params->tile_cells <= 0 || params->tile_cells > 255 || params->max_tiles <= 0 ||
            params->max_polys_per_tile <= 0 || params->max_obstacles <= 0 || params->max_obstacles > 0xFFFF ||
            !std::isfinite(params->walkable_height) || !std::isfinite(params->walkable_radius) ||
            !std::isfinite(params->walkable_climb) || !std::isfinite(params->max_simplification_error))
        {
            return TNAV_E_ARGUMENT;
        }

        *outMesh = 0;
        Mesh* mesh = new Mesh();
        dtVcopy(mesh->origin, params->origin);
        mesh->tileWidth = params->tile_cells * params->cell_size;
        mesh->navMesh = dtAllocNavMesh();
        mesh->tileCache = dtAllocTileCache();
        mesh->query = dtAllocNavMeshQuery();
        if (mesh->navMesh == nullptr || mesh->tileCache == nullptr || mesh->query == nullptr)
        {
            delete mesh;
            return TNAV_E_MEMORY;
        }

        dtTileCacheParams cache = {};
        dtVcopy(cache.orig, params->origin);
        cache.cs = params->cell_size;
        cache.ch = params->cell_height;
        cache.width = params->tile_cells;
        cache.height = params->tile_cells;
        cache.walkableHeight = params->walkable_height;
        cache.walkableRadius = params->walkable_radius;
        cache.walkableClimb = params->walkable_climb;
        cache.maxSimplificationError = params->max_simplification_error;
        cache.maxTiles = params->max_tiles;
        cache.maxObstacles = params->max_obstacles;

        dtNavMeshParams nav = {};
        dtVcopy(nav.orig, params->origin);
        nav.tileWidth = params->tile_cells * params->cell_size;
        nav.tileHeight = params->tile_cells * params->cell_size;
        nav.maxTiles = params->max_tiles;
        nav.maxPolys = params->max_polys_per_tile;
        mesh->process.maxPolys = params->max_polys_per_tile;

        if (dtStatusFailed(mesh->tileCache->init(&cache, &mesh->alloc, &mesh->compressor, &mesh->process)) ||
            dtStatusFailed(mesh->navMesh->init(&nav)) || dtStatusFailed(mesh->query->init(mesh->navMesh, kMaxNodes)))
        {
            delete mesh;
            return TNAV_E_ARGUMENT;
        }

        return Publish(mesh, Kind::Mesh, outMesh);
    });
}

extern "C" int32_t tnav_mesh_destroy(uint32_t mesh)
{
    return Guard([&]() -> int32_t { return Release(mesh, Kind::Mesh) ? TNAV_OK : TNAV_E_HANDLE; });
}

extern "C" int32_t tnav_mesh_add_layer(uint32_t handle, const uint8_t* data, int32_t size)
{
    return OnMesh(handle, [&](Mesh& mesh) -> int32_t {
        if (data == nullptr || !LayerIsSound(data, size))
        {
            return TNAV_E_DATA;
        }

        // The tile cache frees the copy with the tile.
        auto* copy = static_cast<unsigned char*>(dtAlloc(static_cast<size_t>(size), DT_ALLOC_PERM));
        if (copy == nullptr)
        {
            return TNAV_E_MEMORY;
        }

        std::memcpy(copy, data, static_cast<size_t>(size));
        dtCompressedTileRef ref = 0;
        const dtStatus added = mesh.tileCache->addTile(copy, size, DT_COMPRESSEDTILE_FREE_DATA, &ref);
        if (dtStatusFailed(added))
        {
            dtFree(copy);
            return dtStatusDetail(added, DT_OUT_OF_MEMORY) ? TNAV_E_MEMORY : TNAV_E_DATA;
        }

        mesh.process.tooManyPolys = false;
        const dtStatus built = mesh.tileCache->buildNavMeshTile(ref, mesh.navMesh);
        if (dtStatusFailed(built) || mesh.process.tooManyPolys)
        {
            unsigned char* removed = nullptr;
            mesh.tileCache->removeTile(ref, &removed, nullptr);
            return TNAV_E_DATA;
        }

        return TNAV_OK;
    });
}

extern "C" int32_t tnav_mesh_set_area_costs(uint32_t handle, const float* costs, int32_t count)
{
    return OnMesh(handle, [&](Mesh& mesh) -> int32_t {
        if (costs == nullptr || count < 0 || count > TNAV_MAX_AREAS)
        {
            return TNAV_E_ARGUMENT;
        }

        for (int32_t i = 0; i < count; i++)
        {
            if (!std::isfinite(costs[i]) || costs[i] < 1.0f)
            {
                return TNAV_E_ARGUMENT;
            }
        }

        for (int32_t i = 0; i < count; i++)
        {
            mesh.filter.setAreaCost(i, costs[i]);
        }

        return TNAV_OK;
    });
}

extern "C" int32_t tnav_mesh_poly_count(uint32_t handle, int32_t* outCount)
{
    return OnMesh(handle, [&](Mesh& mesh) -> int32_t {
        if (outCount == nullptr)
        {
            return TNAV_E_ARGUMENT;
        }

        const dtNavMesh* nav = mesh.navMesh;
        int32_t total = 0;
        for (int i = 0; i < nav->getMaxTiles(); i++)
        {
            const dtMeshTile* tile = nav->getTile(i);
            if (tile != nullptr && tile->header != nullptr)
            {
                total += tile->header->polyCount;
            }
        }

        *outCount = total;
        return TNAV_OK;
    });
}

extern "C" int32_t tnav_sample_position(uint32_t handle, const float* position, float maxDistance, uint32_t areaMask,
                                        tnav_hit* outHit)
{
    return OnMesh(handle, [&](Mesh& mesh) -> int32_t {
        if (!Finite3(position) || !std::isfinite(maxDistance) || maxDistance < 0.0f || outHit == nullptr)
        {
            return TNAV_E_ARGUMENT;
        }

        ClearHit(outHit);
        UseMask(mesh, areaMask);
        dtPolyRef ref = 0;
        if (!Nearest(mesh, position, maxDistance, &ref, outHit->position, &outHit->distance))
        {
            return 0;
        }

        outHit->area = AreaOf(mesh, ref);
        return 1;
    });
}

extern "C" int32_t tnav_find_path(uint32_t handle, const float* start, const float* end, const float* halfExtents,
                                  uint32_t areaMask, float* corners, int32_t maxCorners, int32_t* outCount)
{
    return OnMesh(handle, [&](Mesh& mesh) -> int32_t {
        if (!ValidPathArgs(start, end, halfExtents, corners, maxCorners, outCount))
        {
            return TNAV_E_ARGUMENT;
        }

        return FindPath(mesh, start, end, halfExtents, areaMask, corners, maxCorners, outCount);
    });
}

extern "C" int32_t tnav_find_path_repeated(uint32_t handle, const float* start, const float* end, const float* halfExtents,
                                           uint32_t areaMask, float* corners, int32_t maxCorners, int32_t* outCount,
                                           int32_t iterations)
{
    return OnMesh(handle, [&](Mesh& mesh) -> int32_t {
        if (!ValidPathArgs(start, end, halfExtents, corners, maxCorners, outCount) || iterations <= 0)
        {
            return TNAV_E_ARGUMENT;
        }

        int32_t answer = TNAV_PATH_INVALID;
        for (int32_t i = 0; i < iterations; i++)
        {
            answer = FindPath(mesh, start, end, halfExtents, areaMask, corners, maxCorners, outCount);
        }

        return answer;
    });
}

extern "C" int32_t tnav_closest_edge(uint32_t handle, const float* position, const float* halfExtents, float maxRadius,
                                     uint32_t areaMask, tnav_hit* outHit)
{
    return OnMesh(handle, [&](Mesh& mesh) -> int32_t {
        if (!Finite3(position) || !PositiveExtents(halfExtents) || !std::isfinite(maxRadius) || !(maxRadius > 0.0f) ||
            outHit == nullptr)
        {
            return TNAV_E_ARGUMENT;
        }

        ClearHit(outHit);
        UseMask(mesh, areaMask);
        dtPolyRef startRef = 0;
        float center[3];
        if (!BoxFits(mesh, position, halfExtents))
        {
            return 0;
        }

        mesh.query->findNearestPoly(position, halfExtents, &mesh.filter, &startRef, center);
        if (startRef == 0)
        {
            return 0;
        }

        dtPolyRef parents[kMaxQueryPolys];
        int count = 0;
        mesh.query->findPolysAroundCircle(startRef, center, maxRadius, &mesh.filter, mesh.found, parents, nullptr, &count,
                                           kMaxQueryPolys);
        float best = FLT_MAX;
        float bestPoint[3] = {0, 0, 0};
        float bestA[3] = {0, 0, 0};
        float bestB[3] = {0, 0, 0};
        dtPolyRef bestPoly = 0;
        float segments[kMaxSegments * 6];
        dtPolyRef neighbours[kMaxSegments];
        for (int i = 0; i < count; i++)
        {
            int segmentCount = 0;
            if (dtStatusFailed(mesh.query->getPolyWallSegments(mesh.found[i], &mesh.filter, segments, neighbours, &segmentCount,
                                                                kMaxSegments)))
            {
                continue;
            }

            for (int s = 0; s < segmentCount; s++)
            {
                if (neighbours[s] != 0)
                {
                    continue;
                }

                const float* a = &segments[s * 6];
                const float* b = &segments[s * 6 + 3];
                float t = 0.0f;
                const float d = std::sqrt(dtDistancePtSegSqr2D(center, a, b, t));
                if (d < best)
                {
                    best = d;
                    dtVlerp(bestPoint, a, b, t);
                    dtVcopy(bestA, a);
                    dtVcopy(bestB, b);
                    bestPoly = mesh.found[i];
                }
            }
        }

        if (bestPoly == 0 || best > maxRadius)
        {
            return 0;
        }

        // The edge's own perpendicular, turned to face the polygon's inside: the point may lie on the edge itself,
        // where the direction from the edge to the point has no length.
        float normal[3] = {bestB[2] - bestA[2], 0.0f, bestA[0] - bestB[0]};
        const float length = std::sqrt(normal[0] * normal[0] + normal[2] * normal[2]);
        if (length > 0.0f)
        {
            normal[0] /= length;
            normal[2] /= length;
        }

        const dtMeshTile* tile = nullptr;
        const dtPoly* poly = nullptr;
        if (dtStatusSucceed(mesh.navMesh->getTileAndPolyByRef(bestPoly, &tile, &poly)) && poly->vertCount > 0)
        {
            float centroid[3] = {0, 0, 0};
            for (int v = 0; v < poly->vertCount; v++)
            {
                dtVadd(centroid, centroid, &tile->verts[poly->verts[v] * 3]);
            }

            dtVscale(centroid, centroid, 1.0f / poly->vertCount);
            const float side = (centroid[0] - bestPoint[0]) * normal[0] + (centroid[2] - bestPoint[2]) * normal[2];
            if (side < 0.0f)
            {
                normal[0] = -normal[0];
                normal[2] = -normal[2];
            }
        }

        dtVcopy(outHit->position, bestPoint);
        dtVcopy(outHit->normal, normal);
        outHit->distance = best;
        outHit->area = AreaOf(mesh, bestPoly);
        return 1;
    });
}

extern "C" int32_t tnav_raycast(uint32_t handle, const float* start, const float* end, const float* halfExtents,
                                uint32_t areaMask, tnav_hit* outHit)
{
    return OnMesh(handle, [&](Mesh& mesh) -> int32_t {
        if (!Finite3(start) || !Finite3(end) || !PositiveExtents(halfExtents) || outHit == nullptr)
        {
            return TNAV_E_ARGUMENT;
        }

        ClearHit(outHit);
        UseMask(mesh, areaMask);
        dtPolyRef startRef = 0;
        float from[3];
        if (BoxFits(mesh, start, halfExtents))
        {
            mesh.query->findNearestPoly(start, halfExtents, &mesh.filter, &startRef, from);
        }

        if (startRef == 0)
        {
            dtVcopy(outHit->position, start);
            return 1;
        }

        float t = 0.0f;
        float normal[3] = {0, 0, 0};
        int visited = 0;
        WalkRay(mesh, startRef, from, end, &t, normal, &visited);
        if (visited == 0)
        {
            dtVcopy(outHit->position, from);
            return 1;
        }

        const dtPolyRef last = mesh.polys[visited - 1];
        const bool blocked = t <= 1.0f;
        float point[3];
        if (blocked)
        {
            dtVlerp(point, from, end, t);
        }
        else
        {
            dtVcopy(point, end);
        }

        float onMesh[3];
        if (dtStatusSucceed(mesh.query->closestPointOnPoly(last, point, onMesh, nullptr)))
        {
            dtVcopy(point, onMesh);
        }

        dtVcopy(outHit->position, point);
        dtVcopy(outHit->normal, normal);
        outHit->distance = dtVdist(from, point);
        outHit->area = AreaOf(mesh, last);
        return blocked ? 1 : 0;
    });
}

extern "C" int32_t tnav_obstacle_add_cylinder(uint32_t handle, const float* base, float radius, float height, uint32_t* outObstacle)
{
    return OnMesh(handle, [&](Mesh& mesh) -> int32_t {
        const float reach[3] = {radius, height, radius};
        if (!Finite3(base) || !std::isfinite(radius) || !(radius > 0.0f) || !std::isfinite(height) || !(height > 0.0f) ||
            outObstacle == nullptr || !BoxFits(mesh, base, reach))
        {
            return TNAV_E_ARGUMENT;
        }

        dtObstacleRef ref = 0;
        const dtStatus status = mesh.tileCache->addObstacle(base, radius, height, &ref);
        if (dtStatusFailed(status))
        {
            return ObstacleStatus(status);
        }

        return Carve(mesh, ref, outObstacle);
    });
}

extern "C" int32_t tnav_obstacle_add_box(uint32_t handle, const float* center, const float* halfExtents, float yRadians,
                                         uint32_t* outObstacle)
{
    return OnMesh(handle, [&](Mesh& mesh) -> int32_t {
        // Turned about the vertical, the box reaches at most its half diagonal across.
        const float across = PositiveExtents(halfExtents) ? std::sqrt(halfExtents[0] * halfExtents[0] + halfExtents[2] * halfExtents[2]) : 0.0f;
        const float reach[3] = {across, 0.0f, across};
        if (!Finite3(center) || !PositiveExtents(halfExtents) || !std::isfinite(yRadians) || outObstacle == nullptr ||
            !BoxFits(mesh, center, reach))
        {
            return TNAV_E_ARGUMENT;
        }

        dtObstacleRef ref = 0;
        const dtStatus status = mesh.tileCache->addBoxObstacle(center, halfExtents, yRadians, &ref);
        if (dtStatusFailed(status))
        {
            return ObstacleStatus(status);
        }

        return Carve(mesh, ref, outObstacle);
    });
}

extern "C" int32_t tnav_obstacle_remove(uint32_t handle, uint32_t obstacle)
{
    return OnMesh(handle, [&](Mesh& mesh) -> int32_t {
        const dtTileCacheObstacle* known = mesh.tileCache->getObstacleByRef(obstacle);
        if (known == nullptr || known->state == DT_OBSTACLE_EMPTY || known->state == DT_OBSTACLE_REMOVING)
        {
            return TNAV_E_ARGUMENT;
        }

        const dtStatus status = mesh.tileCache->removeObstacle(obstacle);
        if (dtStatusFailed(status))
        {
            return ObstacleStatus(status);
        }

        return Rebuild(mesh);
    });
}
