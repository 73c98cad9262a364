/* The navigation shim's C ABI. The engine is the only caller: it checks every argument before the call, and
 * no Recast or Detour object crosses this line except as an opaque handle from the registry. A handle that is
 * unknown, stale or of the wrong kind is an error code, never a crash. */
#ifndef TOVRIN_NAVIGATION_H
#define TOVRIN_NAVIGATION_H

#include <stdint.h>

#ifdef __cplusplus
extern "C" {
#endif

#define TNAV_API __attribute__((visibility("default")))

/* Raised whenever a struct below or the meaning of a call changes. */
#define TNAV_ABI_VERSION 1

enum
{
    TNAV_OK = 0,
    TNAV_E_HANDLE = -1,    /* unknown, stale or wrong-kind handle */
    TNAV_E_ARGUMENT = -2,  /* a null pointer, a count or a value out of range */
    TNAV_E_DATA = -3,      /* the navigation data was refused */
    TNAV_E_MEMORY = -4,    /* out of memory, or a fixed capacity is full */
    TNAV_E_FAILED = -5,    /* the library reported a failure */
    TNAV_E_FULL = -6,      /* the registry has no free slot */
};

/* Path answers. */
enum
{
    TNAV_PATH_COMPLETE = 0,
    TNAV_PATH_PARTIAL = 1,
    TNAV_PATH_INVALID = 2,
};

/* Area numbers the meshes carry: 0..15, one polygon flag bit each, so a mask of bits selects areas. */
#define TNAV_MAX_AREAS 16

typedef struct tnav_mesh_params
{
    float origin[3];            /* corner of tile (0, 0) */
    float cell_size;            /* metres per cell across */
    float cell_height;          /* metres per cell up */
    int32_t tile_cells;         /* cells along a tile's side */
    float walkable_height;      /* metres */
    float walkable_radius;      /* metres */
    float walkable_climb;       /* metres */
    float max_simplification_error;
    int32_t max_tiles;          /* power of two */
    int32_t max_polys_per_tile; /* power of two */
    int32_t max_obstacles;
} tnav_mesh_params;

typedef struct tnav_hit
{
    float position[3];
    float normal[3];
    float distance;
    int32_t area;
} tnav_hit;

typedef struct tnav_bake_config
{
    float cell_size;
    float cell_height;
    float agent_height;
    float agent_radius;
    float agent_climb;
    float agent_max_slope;      /* degrees */
    int32_t tile_cells;
    float min_region_area;      /* cells */
    float merge_region_area;    /* cells */
    float max_simplification_error;
} tnav_bake_config;

TNAV_API int32_t tnav_abi_version(void);

/* Size in bytes of one layer header inside the navigation data, so the reader can check its own constant. */
TNAV_API int32_t tnav_layer_header_size(void);

/* ---- meshes -------------------------------------------------------------------------------------------- */

TNAV_API int32_t tnav_mesh_create(const tnav_mesh_params* params, uint32_t* out_mesh);
TNAV_API int32_t tnav_mesh_destroy(uint32_t mesh);

/* Adds one layer of tile data (copied) and builds its polygons. A layer that is malformed, sits where another
 * one already does, or would hold more polygons than a tile may is refused with TNAV_E_DATA. */
TNAV_API int32_t tnav_mesh_add_layer(uint32_t mesh, const uint8_t* data, int32_t size);

/* Cost of walking one metre on each area; count <= TNAV_MAX_AREAS. */
TNAV_API int32_t tnav_mesh_set_area_costs(uint32_t mesh, const float* costs, int32_t count);

/* Polygons in the mesh (for checks and tests). */
TNAV_API int32_t tnav_mesh_poly_count(uint32_t mesh, int32_t* out_count);

/* Nearest point of the mesh within max_distance (3D) on an area of area_mask: 1 found, 0 none. */
TNAV_API int32_t tnav_sample_position(uint32_t mesh, const float* position, float max_distance, uint32_t area_mask,
                                      tnav_hit* out_hit);

/* A path between two points, each first snapped to the mesh within half_extents. Writes up to max_corners
 * corners (x, y, z each) and returns a TNAV_PATH_ answer, or an error below zero. */
TNAV_API int32_t tnav_find_path(uint32_t mesh, const float* start, const float* end, const float* half_extents,
                                uint32_t area_mask, float* corners, int32_t max_corners, int32_t* out_count);

/* The same query run `iterations` times inside the library: the baseline that measures the call's crossing. */
TNAV_API int32_t tnav_find_path_repeated(uint32_t mesh, const float* start, const float* end, const float* half_extents,
                                         uint32_t area_mask, float* corners, int32_t max_corners, int32_t* out_count,
                                         int32_t iterations);

/* The nearest boundary edge of the mesh within max_radius of the point (snapped within half_extents):
 * 1 found, 0 none. The normal is horizontal and points from the edge into the mesh. */
TNAV_API int32_t tnav_closest_edge(uint32_t mesh, const float* position, const float* half_extents, float max_radius,
                                   uint32_t area_mask, tnav_hit* out_hit);

/* Walks the mesh surface in a straight line: 1 when an edge stopped it before the end (hit at the stop),
 * 0 when it reached the end. A start off the mesh answers 1 at the start. */
TNAV_API int32_t tnav_raycast(uint32_t mesh, const float* start, const float* end, const float* half_extents,
                              uint32_t area_mask, tnav_hit* out_hit);

/* Carving obstacles: a standing cylinder from its base, or a box turned about the vertical axis. Each change
 * is applied before the call returns. An obstacle whose bounds reach more than 8 tile layers (all the tile cache
 * cuts into) is refused with TNAV_E_ARGUMENT rather than carved in part. */
TNAV_API int32_t tnav_obstacle_add_cylinder(uint32_t mesh, const float* base, float radius, float height, uint32_t* out_obstacle);
TNAV_API int32_t tnav_obstacle_add_box(uint32_t mesh, const float* center, const float* half_extents, float y_radians,
                                       uint32_t* out_obstacle);
TNAV_API int32_t tnav_obstacle_remove(uint32_t mesh, uint32_t obstacle);

/* ---- baking ---------------------------------------------------------------------------------------------- */

/* Bakes triangles into layers of tile data. areas[i] is the area (0..15) of triangle i, or 255 for ground that
 * is not walkable. Indices are checked against vertex_count. */
TNAV_API int32_t tnav_bake(const float* vertices, int32_t vertex_count, const int32_t* indices, const uint8_t* areas,
                           int32_t triangle_count, const tnav_bake_config* config, uint32_t* out_bake);
TNAV_API int32_t tnav_bake_destroy(uint32_t bake);
TNAV_API int32_t tnav_bake_params(uint32_t bake, tnav_mesh_params* out_params);
TNAV_API int32_t tnav_bake_layer_count(uint32_t bake, int32_t* out_count);
/* Copies layer `index` into buffer (capacity bytes); out_size always receives the layer's size. */
TNAV_API int32_t tnav_bake_layer(uint32_t bake, int32_t index, uint8_t* buffer, int32_t capacity, int32_t* out_size);

#ifdef __cplusplus
}
#endif

#endif
