-- The demo content's version marker, as the next content version carries it.
return { version = 2 }
