-- The demo content's version marker: the next content version replaces this package, so a client that took
-- the update reads 2 here.
return { version = 1 }
