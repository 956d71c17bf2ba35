-- Scripts' print: the arguments as text (through the global tostring, as the standard print does),
-- joined by tabs, handed to the host as one log entry.
local write, select, concat = ...
function print(...)
  local parts = {}
  for i = 1, select("#", ...) do
    parts[i] = tostring((select(i, ...)))
  end
  write(concat(parts, "\t"))
end
