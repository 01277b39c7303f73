-- Base support script: shared helpers the game scripts expect before anything else runs.
tolua = tolua or {}

function tolua.typename(value)
  return type(value)
end

return tolua
