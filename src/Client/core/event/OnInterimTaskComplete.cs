/*
 * Callback an InterimTask invokes once it has unregistered and left the list.
 */
namespace Tovrin.Common;

public delegate void OnInterimTaskComplete();
