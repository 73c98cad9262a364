// Baking: walkable triangles become heightfield layers per tile, stored as layers of tile data that a mesh
// turns into Detour tiles when it loads them.
#include <algorithm>
#include <cmath>
#include <cstring>
#include <vector>

#include <DetourNavMesh.h>
#include <DetourTileCacheBuilder.h>
#include <Recast.h>

#include "internal.h"
#include "layers.h"

namespace tnav
{
namespace
{
constexpr uint8_t kNotWalkable = 255;

struct Bake final : Object
{
    tnav_mesh_params params = {};
    std::vector<std::vector<uint8_t>> layers;
};

// Recast's build steps report only through this; the shim answers with codes instead of logging.
struct QuietContext final : rcContext
{
    QuietContext() : rcContext(false) {}
};

struct HeightfieldGuard
{
    rcHeightfield* solid = rcAllocHeightfield();
    rcCompactHeightfield* compact = rcAllocCompactHeightfield();
    rcHeightfieldLayerSet* layers = rcAllocHeightfieldLayerSet();

    ~HeightfieldGuard()
    {
        rcFreeHeightfieldLayerSet(layers);
        rcFreeCompactHeightfield(compact);
        rcFreeHeightField(solid);
    }
};

// Runs an entry point's body on the live bake behind a handle; an unknown or stale handle never reaches it.
template <typename F>
int32_t OnBake(uint32_t handle, F&& body) noexcept
{
    return Guard([&]() -> int32_t {
        auto* bake = static_cast<Bake*>(Find(handle, Kind::Bake));
        return bake == nullptr ? TNAV_E_HANDLE : body(*bake);
    });
}

int NextPow2(int v)
{
    int p = 1;
    while (p < v && p < (1 << 30))
    {
        p <<= 1;
    }

    return p;
}

int Log2(int v)
{
    int bits = 0;
    while ((1 << (bits + 1)) <= v)
    {
        bits++;
    }

    return bits;
}

bool ConfigIsSound(const tnav_bake_config& c)
{
    auto positive = [](float v) { return std::isfinite(v) && v > 0.0f; };
    return positive(c.cell_size) && positive(c.cell_height) && positive(c.agent_height) && std::isfinite(c.agent_radius) &&
           c.agent_radius >= 0.0f && std::isfinite(c.agent_climb) && c.agent_climb >= 0.0f && std::isfinite(c.agent_max_slope) &&
           c.agent_max_slope >= 0.0f && c.agent_max_slope < 90.0f && c.tile_cells >= 8 && c.tile_cells <= 200 &&
           std::isfinite(c.min_region_area) && c.min_region_area >= 0.0f && std::isfinite(c.merge_region_area) &&
           c.merge_region_area >= 0.0f && std::isfinite(c.max_simplification_error) && c.max_simplification_error >= 0.0f;
}

// One tile: rasterise the triangles that reach it, filter, erode by the agent's radius and split into layers.
int32_t BakeTile(Bake& bake, const rcConfig& base, int tx, int ty, const float* vertices, int32_t vertexCount,
                 const std::vector<int>& tris, const std::vector<uint8_t>& areas, const std::vector<uint8_t>& given)
{
    rcConfig cfg = base;
    const float tileWorld = cfg.tileSize * cfg.cs;
    cfg.bmin[0] = base.bmin[0] + tx * tileWorld - cfg.borderSize * cfg.cs;
    cfg.bmin[2] = base.bmin[2] + ty * tileWorld - cfg.borderSize * cfg.cs;
    cfg.bmax[0] = base.bmin[0] + (tx + 1) * tileWorld + cfg.borderSize * cfg.cs;
    cfg.bmax[2] = base.bmin[2] + (ty + 1) * tileWorld + cfg.borderSize * cfg.cs;

    std::vector<int> picked;
    std::vector<uint8_t> pickedAreas;
    std::vector<size_t> blockers;
    for (size_t t = 0; t < areas.size(); t++)
    {
        const float* a = &vertices[tris[t * 3] * 3];
        const float* b = &vertices[tris[t * 3 + 1] * 3];
        const float* c = &vertices[tris[t * 3 + 2] * 3];
        const float minX = std::min({a[0], b[0], c[0]});
        const float maxX = std::max({a[0], b[0], c[0]});
        const float minZ = std::min({a[2], b[2], c[2]});
        const float maxZ = std::max({a[2], b[2], c[2]});
        if (maxX < cfg.bmin[0] || minX > cfg.bmax[0] || maxZ < cfg.bmin[2] || minZ > cfg.bmax[2])
        {
            continue;
        }

        picked.insert(picked.end(), {tris[t * 3], tris[t * 3 + 1], tris[t * 3 + 2]});
        pickedAreas.push_back(areas[t]);
        if (given[t] == kNotWalkable)
        {
            blockers.push_back(t);
        }
    }

    if (pickedAreas.empty())
    {
        return TNAV_OK;
    }

    QuietContext ctx;
    HeightfieldGuard hf;
    if (hf.solid == nullptr || hf.compact == nullptr || hf.layers == nullptr)
    {
        return TNAV_E_MEMORY;
    }

    if (!rcCreateHeightfield(&ctx, *hf.solid, cfg.width, cfg.height, cfg.bmin, cfg.bmax, cfg.cs, cfg.ch) ||
        !rcRasterizeTriangles(&ctx, vertices, vertexCount, picked.data(), pickedAreas.data(), static_cast<int>(pickedAreas.size()),
                              *hf.solid, cfg.walkableClimb))
    {
        return TNAV_E_FAILED;
    }

    rcFilterLowHangingWalkableObstacles(&ctx, cfg.walkableClimb, *hf.solid);
    rcFilterLedgeSpans(&ctx, cfg.walkableHeight, cfg.walkableClimb, *hf.solid);
    rcFilterWalkableLowHeightSpans(&ctx, cfg.walkableHeight, *hf.solid);
    if (!rcBuildCompactHeightfield(&ctx, cfg.walkableHeight, cfg.walkableClimb, *hf.solid, *hf.compact))
    {
        return TNAV_E_FAILED;
    }

    // Rasterising keeps the walkable flag where surfaces meet, so ground marked not walkable is also cut out as a
    // volume: every span standing within a climb of such a triangle's footprint loses its area.
    const float climb = cfg.walkableClimb * cfg.ch;
    for (size_t t : blockers)
    {
        const float* a = &vertices[tris[t * 3] * 3];
        const float* b = &vertices[tris[t * 3 + 1] * 3];
        const float* c = &vertices[tris[t * 3 + 2] * 3];
        const float footprint = (b[0] - a[0]) * (c[2] - a[2]) - (b[2] - a[2]) * (c[0] - a[0]);
        if (std::fabs(footprint) < cfg.cs * cfg.cs * 0.01f)
        {
            continue;
        }

        float polygon[9] = {a[0], a[1], a[2], b[0], b[1], b[2], c[0], c[1], c[2]};
        const float low = std::min({a[1], b[1], c[1]}) - climb;
        const float high = std::max({a[1], b[1], c[1]}) + climb;
        rcMarkConvexPolyArea(&ctx, polygon, 3, low, high, RC_NULL_AREA, *hf.compact);
    }

    if (!rcErodeWalkableArea(&ctx, cfg.walkableRadius, *hf.compact) ||
        !rcBuildHeightfieldLayers(&ctx, *hf.compact, cfg.borderSize, cfg.walkableHeight, *hf.layers))
    {
        return TNAV_E_FAILED;
    }

    PlainLayerCompressor compressor;
    for (int i = 0; i < hf.layers->nlayers && i < 255; i++)
    {
        const rcHeightfieldLayer& layer = hf.layers->layers[i];
        dtTileCacheLayerHeader header = {};
        header.magic = DT_TILECACHE_MAGIC;
        header.version = DT_TILECACHE_VERSION;
        header.tx = tx;
        header.ty = ty;
        header.tlayer = i;
        std::memcpy(header.bmin, layer.bmin, sizeof(header.bmin));
        std::memcpy(header.bmax, layer.bmax, sizeof(header.bmax));
        header.width = static_cast<unsigned char>(layer.width);
        header.height = static_cast<unsigned char>(layer.height);
        header.minx = static_cast<unsigned char>(layer.minx);
        header.maxx = static_cast<unsigned char>(layer.maxx);
        header.miny = static_cast<unsigned char>(layer.miny);
        header.maxy = static_cast<unsigned char>(layer.maxy);
        header.hmin = static_cast<unsigned short>(layer.hmin);
        header.hmax = static_cast<unsigned short>(layer.hmax);
        unsigned char* data = nullptr;
        int size = 0;
        if (dtStatusFailed(dtBuildTileCacheLayer(&compressor, &header, layer.heights, layer.areas, layer.cons, &data, &size)))
        {
            return TNAV_E_FAILED;
        }

        bake.layers.emplace_back(data, data + size);
        dtFree(data);
    }

    return TNAV_OK;
}
}
}

using namespace tnav;

extern "C" int32_t tnav_bake(const float* vertices, int32_t vertexCount, const int32_t* indices, const uint8_t* areas,
                             int32_t triangleCount, const tnav_bake_config* config, uint32_t* outBake)
{
    return Guard([&]() -> int32_t {
        if (vertices == nullptr || indices == nullptr || areas == nullptr || config == nullptr || outBake == nullptr || vertexCount <= 0 ||
            triangleCount <= 0 || vertexCount > (1 << 24) || triangleCount > (1 << 24) || !ConfigIsSound(*config))
        {
            return TNAV_E_ARGUMENT;
        }

        *outBake = 0;
        for (int32_t i = 0; i < vertexCount * 3; i++)
        {
            if (!std::isfinite(vertices[i]))
            {
                return TNAV_E_ARGUMENT;
            }
        }

        for (int32_t i = 0; i < triangleCount * 3; i++)
        {
            if (indices[i] < 0 || indices[i] >= vertexCount)
            {
                return TNAV_E_ARGUMENT;
            }
        }

        const float cosSlope = std::cos(config->agent_max_slope / 180.0f * static_cast<float>(M_PI));
        std::vector<int> tris(indices, indices + triangleCount * 3);
        std::vector<uint8_t> given(areas, areas + triangleCount);
        std::vector<uint8_t> marked(static_cast<size_t>(triangleCount));
        for (int32_t t = 0; t < triangleCount; t++)
        {
            if (areas[t] != kNotWalkable && areas[t] >= TNAV_MAX_AREAS)
            {
                return TNAV_E_ARGUMENT;
            }

            const float* a = &vertices[tris[t * 3] * 3];
            const float* b = &vertices[tris[t * 3 + 1] * 3];
            const float* c = &vertices[tris[t * 3 + 2] * 3];
            const float e0[3] = {b[0] - a[0], b[1] - a[1], b[2] - a[2]};
            const float e1[3] = {c[0] - a[0], c[1] - a[1], c[2] - a[2]};
            const float n[3] = {e0[1] * e1[2] - e0[2] * e1[1], e0[2] * e1[0] - e0[0] * e1[2], e0[0] * e1[1] - e0[1] * e1[0]};
            const float length = std::sqrt(n[0] * n[0] + n[1] * n[1] + n[2] * n[2]);
            // Either winding counts: scene sources are not consistent about it, and the top of a surface is what is walked.
            const bool walkable = length > 0.0f && std::fabs(n[1]) / length >= cosSlope;
            marked[t] = (areas[t] == kNotWalkable || !walkable) ? RC_NULL_AREA : static_cast<uint8_t>(areas[t] + 1);
        }

        rcConfig cfg = {};
        cfg.cs = config->cell_size;
        cfg.ch = config->cell_height;
        cfg.walkableSlopeAngle = config->agent_max_slope;
        cfg.walkableHeight = static_cast<int>(std::ceil(config->agent_height / cfg.ch));
        cfg.walkableClimb = static_cast<int>(std::floor(config->agent_climb / cfg.ch));
        cfg.walkableRadius = static_cast<int>(std::ceil(config->agent_radius / cfg.cs));
        cfg.maxEdgeLen = static_cast<int>(12.0f / cfg.cs);
        cfg.maxSimplificationError = config->max_simplification_error;
        cfg.minRegionArea = static_cast<int>(config->min_region_area);
        cfg.mergeRegionArea = static_cast<int>(config->merge_region_area);
        cfg.maxVertsPerPoly = DT_VERTS_PER_POLYGON;
        cfg.tileSize = config->tile_cells;
        cfg.borderSize = cfg.walkableRadius + 3;
        cfg.width = cfg.tileSize + cfg.borderSize * 2;
        cfg.height = cfg.tileSize + cfg.borderSize * 2;
        if (cfg.walkableHeight < 3 || cfg.width > 255)
        {
            return TNAV_E_ARGUMENT;
        }

        rcCalcBounds(vertices, vertexCount, cfg.bmin, cfg.bmax);
        int gridW = 0;
        int gridH = 0;
        rcCalcGridSize(cfg.bmin, cfg.bmax, cfg.cs, &gridW, &gridH);
        const int tilesX = (gridW + cfg.tileSize - 1) / cfg.tileSize;
        const int tilesY = (gridH + cfg.tileSize - 1) / cfg.tileSize;
        if (tilesX <= 0 || tilesY <= 0 || static_cast<long long>(tilesX) * tilesY > 65536)
        {
            return TNAV_E_ARGUMENT;
        }

        Bake* bake = new Bake();
        for (int ty = 0; ty < tilesY; ty++)
        {
            for (int tx = 0; tx < tilesX; tx++)
            {
                const int32_t status = BakeTile(*bake, cfg, tx, ty, vertices, vertexCount, tris, marked, given);
                if (status != TNAV_OK)
                {
                    delete bake;
                    return status;
                }
            }
        }

        const int layerCount = static_cast<int>(bake->layers.size());
        tnav_mesh_params& p = bake->params;
        p.origin[0] = cfg.bmin[0];
        p.origin[1] = cfg.bmin[1];
        p.origin[2] = cfg.bmin[2];
        p.cell_size = cfg.cs;
        p.cell_height = cfg.ch;
        p.tile_cells = cfg.tileSize;
        p.walkable_height = config->agent_height;
        p.walkable_radius = config->agent_radius;
        p.walkable_climb = config->agent_climb;
        p.max_simplification_error = config->max_simplification_error;
        p.max_tiles = NextPow2(std::max(layerCount, 1));
        // Polygon ids share 22 bits with tile ids; the rest of a 32-bit id is the tile's salt.
        p.max_polys_per_tile = 1 << std::max(6, 22 - Log2(p.max_tiles));
        p.max_obstacles = 1024;

        return Publish(bake, Kind::Bake, outBake);
    });
}

extern "C" int32_t tnav_bake_destroy(uint32_t bake)
{
    return Guard([&]() -> int32_t { return Release(bake, Kind::Bake) ? TNAV_OK : TNAV_E_HANDLE; });
}

extern "C" int32_t tnav_bake_params(uint32_t handle, tnav_mesh_params* outParams)
{
    return OnBake(handle, [&](Bake& bake) -> int32_t {
        if (outParams == nullptr)
        {
            return TNAV_E_ARGUMENT;
        }

        *outParams = bake.params;
        return TNAV_OK;
    });
}

extern "C" int32_t tnav_bake_layer_count(uint32_t handle, int32_t* outCount)
{
    return OnBake(handle, [&](Bake& bake) -> int32_t {
        if (outCount == nullptr)
        {
            return TNAV_E_ARGUMENT;
        }

        *outCount = static_cast<int32_t>(bake.layers.size());
        return TNAV_OK;
    });
}

extern "C" int32_t tnav_bake_layer(uint32_t handle, int32_t index, uint8_t* buffer, int32_t capacity, int32_t* outSize)
{
    return OnBake(handle, [&](Bake& bake) -> int32_t {
        if (outSize == nullptr || index < 0 || index >= static_cast<int32_t>(bake.layers.size()) || capacity < 0 ||
            (capacity > 0 && buffer == nullptr))
        {
            return TNAV_E_ARGUMENT;
        }

        const std::vector<uint8_t>& layer = bake.layers[static_cast<size_t>(index)];
        *outSize = static_cast<int32_t>(layer.size());
        if (capacity < static_cast<int32_t>(layer.size()))
        {
            return TNAV_E_MEMORY;
        }

        std::memcpy(buffer, layer.data(), layer.size());
        return TNAV_OK;
    });
}
