/* Reads the current GL context's description: renderer, version and, where the driver tells it, the
 * dedicated video memory. Every call needs a current context on the calling thread; without one the
 * strings come back empty. */
#include <GL/gl.h>
#include <string.h>

#define TOVRIN_API __attribute__((visibility("default")))

/* Memory queries of the two vendor extensions that report dedicated video memory (in KiB). */
#define GPU_MEMORY_INFO_DEDICATED_VIDMEM_NVX 0x9047
#define VBO_FREE_MEMORY_ATI 0x87FB

static int copy_string(GLenum name, char *buffer, int capacity)
{
    const GLubyte *text;
    size_t length;
    if (buffer == NULL || capacity <= 0) {
        return -1;
    }
    buffer[0] = '\0';
    text = glGetString(name);
    if (text == NULL) {
        return 0;
    }
    length = strlen((const char *)text);
    if (length >= (size_t)capacity) {
        length = (size_t)capacity - 1;
    }
    memcpy(buffer, text, length);
    buffer[length] = '\0';
    return (int)length;
}

TOVRIN_API int tovrin_gl_renderer(char *buffer, int capacity) { return copy_string(GL_RENDERER, buffer, capacity); }

TOVRIN_API int tovrin_gl_version(char *buffer, int capacity) { return copy_string(GL_VERSION, buffer, capacity); }

TOVRIN_API int tovrin_gl_vendor(char *buffer, int capacity) { return copy_string(GL_VENDOR, buffer, capacity); }

/* Dedicated video memory in KiB, or -1 when the driver does not say. */
TOVRIN_API int tovrin_gl_dedicated_memory_kib(void)
{
    GLint values[4] = {0, 0, 0, 0};
    while (glGetError() != GL_NO_ERROR) {
    }
    glGetIntegerv(GPU_MEMORY_INFO_DEDICATED_VIDMEM_NVX, values);
    if (glGetError() == GL_NO_ERROR && values[0] > 0) {
        return values[0];
    }
    values[0] = 0;
    glGetIntegerv(VBO_FREE_MEMORY_ATI, values);
    if (glGetError() == GL_NO_ERROR && values[0] > 0) {
        return values[0];
    }
    return -1;
}
