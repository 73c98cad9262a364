// Layers of tile data as the navigation data stores them: a layer header, then the heights, areas and
// neighbour connections of the layer's grid, one byte per cell each, stored as they are.
#ifndef TOVRIN_NAVIGATION_LAYERS_H
#define TOVRIN_NAVIGATION_LAYERS_H

#include <cstdint>
#include <cstring>

#include <DetourCommon.h>
#include <DetourMath.h>
#include <DetourTileCacheBuilder.h>

namespace tnav
{
constexpr int32_t kLayerHeaderSize = static_cast<int32_t>((sizeof(dtTileCacheLayerHeader) + 3) & ~static_cast<size_t>(3));
static_assert(kLayerHeaderSize == 56, "the navigation data format fixes the layer header at 56 bytes");

// Layers are small and already sparse in meaning; storing them plain keeps the data easy to check.
struct PlainLayerCompressor final : dtTileCacheCompressor
{
    int maxCompressedSize(const int bufferSize) override
    {
        return bufferSize;
    }

    dtStatus compress(const unsigned char* buffer, const int bufferSize, unsigned char* compressed, const int maxCompressedSize,
                      int* compressedSize) override
    {
        if (bufferSize > maxCompressedSize)
        {
            return DT_FAILURE | DT_BUFFER_TOO_SMALL;
        }

        std::memcpy(compressed, buffer, static_cast<size_t>(bufferSize));
        *compressedSize = bufferSize;
        return DT_SUCCESS;
    }

    dtStatus decompress(const unsigned char* compressed, const int compressedSize, unsigned char* buffer, const int maxBufferSize,
                        int* bufferSize) override
    {
        // The layer's size was checked to be exactly its grids; never write past the buffer.
        if (compressedSize < 0 || compressedSize > maxBufferSize)
        {
            return DT_FAILURE | DT_INVALID_PARAM;
        }

        std::memcpy(buffer, compressed, static_cast<size_t>(compressedSize));
        *bufferSize = compressedSize;
        return DT_SUCCESS;
    }
};

// The same checks the engine makes before a layer crosses, repeated here so the library never sees a layer
// whose sizes or neighbour links point outside its grid.
inline bool LayerIsSound(const uint8_t* data, int32_t size)
{
    if (size < kLayerHeaderSize)
    {
        return false;
    }

    dtTileCacheLayerHeader header;
    std::memcpy(&header, data, sizeof(header));
    const int w = header.width;
    const int h = header.height;
    if (header.magic != DT_TILECACHE_MAGIC || header.version != DT_TILECACHE_VERSION || w == 0 || h == 0 ||
        size != kLayerHeaderSize + 3 * w * h || header.minx > header.maxx || header.maxx >= w || header.miny > header.maxy ||
        header.maxy >= h || header.hmin > header.hmax || header.tlayer < 0 || header.tlayer > 255)
    {
        return false;
    }

    for (int i = 0; i < 3; i++)
    {
        if (!dtMathIsfinite(header.bmin[i]) || !dtMathIsfinite(header.bmax[i]) || header.bmin[i] > header.bmax[i])
        {
            return false;
        }
    }

    const uint8_t* areas = data + kLayerHeaderSize + w * h;
    const uint8_t* cons = areas + w * h;
    for (int y = 0; y < h; y++)
    {
        for (int x = 0; x < w; x++)
        {
            const int i = x + y * w;
            const uint8_t links = cons[i] & 0x0F;
            // Directions 0..3 step to x - 1, y + 1, x + 1 and y - 1.
            if (((links & 1) && x == 0) || ((links & 2) && y == h - 1) || ((links & 4) && x == w - 1) || ((links & 8) && y == 0) ||
                areas[i] > DT_TILECACHE_WALKABLE_AREA)
            {
                return false;
            }

            // As the library's own layers hold them: a cell without ground neither links nor has portals, a side is a
            // link or a portal but not both, and a link joins two cells with ground both ways.
            if (cons[i] != 0 && (areas[i] == DT_TILECACHE_NULL_AREA || (links & (cons[i] >> 4)) != 0))
            {
                return false;
            }

            for (int dir = 0; dir < 4; dir++)
            {
                if ((links & (1 << dir)) == 0)
                {
                    continue;
                }

                const int n = (x + (dir == 0 ? -1 : dir == 2 ? 1 : 0)) + (y + (dir == 1 ? 1 : dir == 3 ? -1 : 0)) * w;
                if (areas[n] == DT_TILECACHE_NULL_AREA || (cons[n] & (1 << ((dir + 2) & 3))) == 0)
                {
                    return false;
                }
            }
        }
    }

    return true;
}
}

#endif
